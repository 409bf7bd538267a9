/*
 * Checks that TextAlpha fades a label by the unscaled clock, so pausing the game does not freeze
 * it, and that it changes only the alpha. The engine is reset before and after because its clock
 * and objects are static.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Race;

namespace DuneCargo.Game.Tests.Race;

public class TextAlphaTests : IDisposable
{
    public TextAlphaTests() => EngineLoop.Reset();

    public void Dispose() => EngineLoop.Reset();

    [Fact]
    public void A_label_blinks_on_unscaled_time_even_while_paused_and_an_empty_one_is_left_alone()
    {
        var label = new GameObject("Label").AddComponent<Text>();
        label.text = "Wrong Way!";
        label.color = new Color(1f, 0.2f, 0.1f, 1f);
        var blink = label.gameObject.AddComponent<TextAlpha>();
        var empty = new GameObject("Empty").AddComponent<Text>();
        empty.color = new Color(1f, 1f, 1f, 0.7f);
        empty.gameObject.AddComponent<TextAlpha>();

        Time.timeScale = 0f;
        var seen = new List<float>();
        // fadeSpeed 2: one rise and one fall per second of real time.
        for (int k = 0; k < 40; k++)
        {
            EngineLoop.Frame(0.025f);
            seen.Add(label.color.a);
        }
        Time.timeScale = 1f;
        // Opacity depends only on the unscaled time and fadeSpeed, so the expected alpha can be
        // worked out afresh here.
        Assert.Equal(TextAlpha.Opacity(Time.unscaledTime * blink.fadeSpeed), label.color.a, 4);
        Assert.True(seen.Min() < 0.1f && seen.Max() > 0.9f, "the label did not blink while paused");
        Assert.Equal((1f, 0.2f, 0.1f), (label.color.r, label.color.g, label.color.b));
        Assert.Equal(0.7f, empty.color.a);
    }
}
