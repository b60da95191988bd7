using System.Text;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// A label whose text names keys: a template such as "{Accelerate} drives, {Handbrake} holds the truck." with
/// each {Action} replaced by the key or button of that action on the device used last (W, or RT on a
/// controller). The text is made again only when the device or a binding changes.
/// </summary>
public sealed class PromptLabel : Behaviour
{
    private Label? label;
    private InputDevice shownDevice;
    private int shownBindings = -1;

    /// <summary>The text with {Action} placeholders (names of <see cref="GameAction"/>).</summary>
    public string Template { get; set; } = "";

    /// <summary>Puts a prompt template on a label.</summary>
    public static PromptLabel On(Label label, string template)
    {
        var p = label.Object.Add<PromptLabel>();
        p.Template = template;
        p.label = label;
        return p;
    }

    protected override void OnEnabled() => shownBindings = -1;

    protected override void EveryFrame()
    {
        label ??= Get<Label>();
        if (label == null) return;
        var input = Engine.Input;
        if (input.LastDevice == shownDevice && input.Bindings.Version == shownBindings) return;
        shownDevice = input.LastDevice;
        shownBindings = input.Bindings.Version;
        label.Text = Fill(Template, input.Bindings, shownDevice);
    }

    /// <summary>The template with every {Action} named for the device; an unknown name is left as written.</summary>
    public static string Fill(string template, InputBindings bindings, InputDevice device)
    {
        var b = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            if (open < 0) { b.Append(template, i, template.Length - i); break; }
            int close = template.IndexOf('}', open + 1);
            if (close < 0) { b.Append(template, i, template.Length - i); break; }
            b.Append(template, i, open - i);
            var name = template.AsSpan(open + 1, close - open - 1);
            if (Enum.TryParse<GameAction>(name, out var a) && a != GameAction.Count) b.Append(bindings.Prompt(a, device));
            else b.Append(template, open, close - open + 1);
            i = close + 1;
        }
        return b.ToString();
    }
}
