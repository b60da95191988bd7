using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// A behaviour of which one instance lives for the whole run. The first one registers itself and survives
/// every scene load; a copy made by a later load destroys its whole object.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T? m_instance;

    /// <summary>The single instance, found in the loaded scenes (and kept across loads) if none is registered yet.</summary>
    public static T Instance
    {
        get
        {
            var engine = Engine.Current ?? throw new InvalidOperationException($"{typeof(T).Name}.Instance used with no engine running.");
            if (!IsRegistered(m_instance, engine))
            {
                m_instance = engine.FindFirst<T>()
                    ?? throw new InvalidOperationException($"No active {typeof(T).Name} in the loaded scenes: the menu scene must carry one.");
                engine.KeepAcrossLoads(m_instance.Object);
            }
            return m_instance!;
        }
    }

    /// <summary>True when an instance is registered (tests and optional callers use it to avoid the failing lookup).</summary>
    public static bool HasInstance => Engine.Current is { } engine && IsRegistered(m_instance, engine);

    // An instance counts only while alive and in the engine asking (tests and in-process runs make many engines).
    private static bool IsRegistered(T? t, Engine engine) => t != null && !t.IsDestroyed && t.Object.Engine == engine;

    protected override void OnCreated() => Register();

    /// <summary>The registration step, run when the behaviour is created.</summary>
    protected virtual void Register()
    {
        // Compared with this behaviour's own engine: while a scene is built the engine running now may be another.
        if (!IsRegistered(m_instance, Engine))
        {
            m_instance = (T)this;
            Engine.KeepAcrossLoads(Object);
            Engine.Log.Info("Singelton Created...");
        }
        else if (m_instance != this)
        {
            Destroy(Object);
        }
    }
}
