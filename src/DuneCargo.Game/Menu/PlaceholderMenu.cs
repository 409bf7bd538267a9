using System.Numerics;
using DuneCargo.Engine;

namespace DuneCargo.Game.Menu;

/// <summary>
/// A stand-in for the garage scene, so leaving a race lands somewhere until the real menu is registered under
/// the same name. It only offers the race that was just left.
/// </summary>
public static class PlaceholderMenu
{
    /// <summary>Registers the stand-in under <paramref name="sceneName"/> unless a builder is registered already.</summary>
    public static void EnsureRegistered(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName) || SceneManager.IsRegistered(sceneName)) return;
        SceneManager.Register(sceneName, Build);
    }

    static void Build()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var root = canvas.transform;
        UIFactory.CreatePanel(root, "Background", new Color(0.16f, 0.12f, 0.08f, 1f));
        var title = UIFactory.CreateText(root, "Title", "DUNE CARGO", HudStyle.Big, TextAnchor.MiddleCenter, Color.white,
            new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(800, 64));
        HudStyle.Outlined(title);
        UIFactory.CreateText(root, "Note", "The garage opens here.", HudStyle.ReadOut, TextAnchor.MiddleCenter,
            HudStyle.Dim, new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(800, 40));

        string race = RaceUI.lastRaceScene;
        if (race.Length > 0 && SceneManager.IsRegistered(race))
        {
            UIFactory.CreateButton(root, "RaceAgain", "Race again", new Vector2(0.5f, 0.5f), new Vector2(0, -40),
                new Vector2(280, 64), () => SceneManager.LoadScene(race), HudStyle.ButtonColour, Color.white, HudStyle.ReadOut);
        }
        UIFactory.CreateButton(root, "Quit", "Quit", new Vector2(0.5f, 0.5f), new Vector2(0, -120),
            new Vector2(280, 64), EngineLoop.RequestQuit, HudStyle.PlateColour, Color.white, HudStyle.ReadOut);
    }
}
