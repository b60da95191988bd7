using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// A behaviour of which one instance lives for the whole run. The first one registers itself and survives
/// every scene load; a copy made by a later load destroys its whole object. The instance is kept in the game
/// context of its own engine, one per type.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    /// <summary>The single instance of the engine working on this thread, found in the loaded scenes (and kept across loads) if none is registered yet.</summary>
    public static T Instance
    {
        get
        {
            var context = GameContext.Require(InstanceName);
            var instance = context.Single<T>();
            if (!IsRegistered(instance))
            {
                var engine = context.Engine;
                instance = engine.FindFirst<T>()
                    ?? throw new InvalidOperationException($"No active {typeof(T).Name} in the loaded scenes: the menu scene must carry one.");
                context.SetSingle(instance);
                engine.KeepAcrossLoads(instance.Object);
            }
            return instance;
        }
    }

    private static readonly string InstanceName = typeof(T).Name + ".Instance";

    /// <summary>True when an instance is registered (tests and optional callers use it to avoid the failing lookup).</summary>
    public static bool HasInstance => IsRegistered(GameContext.Current?.Single<T>());

    // An instance counts only while alive.
    private static bool IsRegistered([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? t) => t != null && !t.IsDestroyed;

    protected override void OnCreated() => Register();

    /// <summary>The registration step, run when the behaviour is created.</summary>
    protected virtual void Register()
    {
        // This behaviour's own engine's context: while a scene is built the engine running now may be another.
        var context = GameContext.Of(Engine);
        var registered = context.Single<T>();
        if (!IsRegistered(registered))
        {
            context.SetSingle((T)this);
            Engine.KeepAcrossLoads(Object);
            Engine.Log.Info("Singelton Created...");
        }
        else if (registered != this)
        {
            Destroy(Object);
        }
    }
}
