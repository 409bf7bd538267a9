using System.Numerics;
using DuneCargo.Engine.Tests.Core;
using DuneCargo.Engine.UI.Screens;

namespace DuneCargo.Engine.Tests.UI.Screens;

/// <summary>A 1280×720 canvas with a screen stack whose transitions end at once, a scripted input and a click log.</summary>
public abstract class ScreenFixture : EngineTest
{
    protected readonly Canvas canvas;
    protected readonly ScreenStack stack;
    protected readonly ScriptedInput input;
    protected readonly List<string> clicks = new();
    protected static readonly Vector2 Centre = new(640, 360);

    protected ScreenFixture()
    {
        Screen.SetSize(1280, 720);
        input = new ScriptedInput().Install();
        canvas = UIFactory.CreateCanvas();
        stack = ScreenStack.For(canvas);
        stack.skipTransitions = true;
    }

    protected T MakeScreen<T>(string name) where T : UiScreen, new()
    {
        var rt = UIFactory.CreateRect(canvas.transform, name);
        rt.gameObject.SetActive(false);
        return rt.gameObject.AddComponent<T>();
    }

    protected Button MakeButton(Component parent, string name, Vector2 at, Vector2? size = null) =>
        UIFactory.CreateButton(parent.transform, name, name, new Vector2(0.5f, 0.5f), at, size ?? new Vector2(200, 80), () => clicks.Add(name));

    protected static void Click(Vector2 p) { EventSystem.PointerDown(p); EventSystem.PointerUp(p); }

    /// <summary>Taps a key for one frame and runs the frame after it, so the key is up again.</summary>
    protected void Tap(KeyCode key)
    {
        input.TapKey(key);
        Frames(2);
    }
}
