/*
 * Adds the on-screen driving controls to the race panel and hands them to a MobileControlManager,
 * which the RaceUI keeps as mobileControls. Under one root sit the buttons common to every scheme,
 * plus a panel each for steering by buttons, by tilt and by wheel. HoldButton makes the pressable
 * ones, giving each its image, caption and ButtonAction. Everything is built while active and
 * switched off at the end, so a scheme shows only after both the root and its own panel are
 * switched on.
 */
using System.Numerics;
using DuneCargo.Engine;
using static DuneCargo.Game.Ui.UiKit;

namespace DuneCargo.Game.Hud;

// The on-screen controls: pedals on the right left of the speedometer, steering on the left under the standings.
public static partial class RaceHudBuilder
{
    static readonly Color PedalColour = new(0.12f, 0.12f, 0.15f, 0.62f);

    static void BuildOnScreenControls(Transform racePanel, RaceUI ui)
    {
        // Inside the race panel, so the controls go with it when the race is paused or over.
        var holder = UIFactory.CreateRect(racePanel.transform, "MobileControls");
        // Sits on the holder rather than on the root below it, so hiding the root leaves the
        // manager's own object active.
        var manager = holder.gameObject.AddComponent<MobileControlManager>();
        var root = UIFactory.CreateRect(holder.transform, "Controls");
        manager.controlsRoot = root.gameObject;
        ui.mobileControls = manager;
        var r = root.transform;

        // Shared by every scheme: pedals, nitro, handbrake, respawn and camera.
        HoldButton(r, "Accelerate", "GAS", ButtonAction.Accelerate, BR, new Vector2(-252, M), new Vector2(124, 160), HudStyle.ButtonColour.WithAlpha(0.7f));
        // The step from -252 to -388 is the 124 width plus a gap of 12. The upper row's heights
        // (188, 148 and 88) are plain figures that do not follow M, so a change of margin has to
        // be carried over to them by hand.
        HoldButton(r, "Brake", "BRAKE", ButtonAction.Brake, BR, new Vector2(-388, M), new Vector2(124, 120), PedalColour);
        HoldButton(r, "Nitro", "NITRO", ButtonAction.Nitro, BR, new Vector2(-252, 188), new Vector2(124, 80), HudStyle.NitroColour.WithAlpha(0.55f));
        HoldButton(r, "Handbrake", "HANDBRAKE", ButtonAction.Handbrake, BR, new Vector2(-388, 148), new Vector2(124, 80), PedalColour);
        HoldButton(r, "Respawn", "RESET", ButtonAction.Respawn, BR, new Vector2(-580, M), new Vector2(60, 60), PedalColour, HudStyle.Small - 6);
        HoldButton(r, "Camera", "CAM", ButtonAction.SwitchCamera, BR, new Vector2(-580, 88), new Vector2(60, 60), PedalColour, HudStyle.Small - 6);

        // Touch: two steering buttons.
        var touch = UIFactory.CreateRect(r.transform, "TouchPanel");
        manager.touchPanel = touch.gameObject;
        HoldButton(touch, "SteerLeft", "<", ButtonAction.SteerLeft, BL, new Vector2(M, M), new Vector2(130, 130), PedalColour, HudStyle.Big);
        // 142 is the left button's width of 130 plus a gap of 12.
        HoldButton(touch, "SteerRight", ">", ButtonAction.SteerRight, BL, new Vector2(M + 142, M), new Vector2(130, 130), PedalColour, HudStyle.Big);

        // Tilt: a gauge of the steering the device's tilt gives.
        var tilt = UIFactory.CreateRect(r.transform, "TiltPanel");
        manager.tiltPanel = tilt.gameObject;
        var gauge = Plate(tilt, "TiltGauge", BL, new Vector2(M, M), new Vector2(260, 60), "race");
        Label(gauge, "Caption", "TILT TO STEER", HudStyle.Small, TextAnchor.MiddleCenter, TL, new Vector2(0, -2), new Vector2(260, 26), colour: HudStyle.Dim, sample: "TILT TO STEER");
        var track = UIFactory.CreateImage(gauge.transform, "Track", new Color(1f, 1f, 1f, 0.25f), BC, new Vector2(0, 12), new Vector2(232, 6));
        track.raycastTarget = false;
        var marker = UIFactory.CreateImage(gauge.transform, "Marker", HudStyle.Accent, BC, new Vector2(0, 6), new Vector2(12, 18));
        marker.raycastTarget = false;
        var indicator = gauge.gameObject.AddComponent<TiltIndicator>();
        // The indicator gets the marker's rect, not the track's: the track stays put as the scale
        // the marker is read against.
        indicator.marker = marker.rectTransform;

        // Steer: the wheel, turned by dragging round its centre.
        var steer = UIFactory.CreateRect(r.transform, "SteerPanel");
        manager.SteerPanel = steer.gameObject;
        var wheelArea = UIFactory.CreateRect(steer.transform, "SteeringWheel", BL, new Vector2(M, M), new Vector2(240, 240));
        Mark(wheelArea, "race");
        // The hub, spokes and top mark are children of the rim, so turning this one image turns
        // the whole wheel. They all give up raycasts, which leaves the rim to receive the drag.
        var rim = UIFactory.CreateImage(wheelArea.transform, "WheelPicture", new Color(0.9f, 0.9f, 0.92f, 0.8f), C, Vector2.Zero, new Vector2(240, 240), HudArt.Ring);
        var hubDisc = UIFactory.CreateImage(rim.transform, "Hub", new Color(0.15f, 0.15f, 0.18f, 0.8f), C, Vector2.Zero, new Vector2(70, 70), HudArt.Disc);
        hubDisc.raycastTarget = false;
        var spoke = UIFactory.CreateImage(rim.transform, "Spoke", new Color(0.9f, 0.9f, 0.92f, 0.8f), C, Vector2.Zero, new Vector2(212, 12));
        spoke.raycastTarget = false;
        // Centred 56 below the middle and 100 tall, it runs from -6 to -106, as far out as the
        // ends of the 212-wide spoke.
        var lower = UIFactory.CreateImage(rim.transform, "LowerSpoke", new Color(0.9f, 0.9f, 0.92f, 0.8f), C, new Vector2(0, -56), new Vector2(12, 100));
        lower.raycastTarget = false;
        var top = UIFactory.CreateImage(rim.transform, "TopMark", HudStyle.Accent, TC, new Vector2(0, -4), new Vector2(16, 22));
        // Hangs the mark by its top edge, 4 inside the rim, where it shows how far the wheel is
        // turned from straight ahead.
        top.rectTransform.pivot = new Vector2(0.5f, 1f);
        top.raycastTarget = false;
        var wheel = steer.gameObject.AddComponent<SteeringWheel>();
        // The component lives on the panel and turns the rim through this reference; without it
        // the wheel has no picture to work on.
        wheel.UI_Element = rim;

        // Keyboard and controller players never see any of it; the player's driver shows it when it needs it.
        touch.gameObject.SetActive(false);
        tilt.gameObject.SetActive(false);
        steer.gameObject.SetActive(false);
        // The last of two levels of hiding: switching the root on brings back the shared pedals
        // alone, as the three steering panels keep their own off state.
        root.gameObject.SetActive(false);
    }

    /// <summary>
    /// Makes one control from a rect, a coloured image that takes the press, an optional caption
    /// and a UIButton carrying the action. The caption box is as large as the button and centred on
    /// it, so it gives up raycasts to let presses through to the image. An empty label makes no
    /// Text at all.
    /// </summary>
    static UIButton HoldButton(Component parent, string name, string label, ButtonAction action, Vector2 anchor, Vector2 position,
        Vector2 size, Color colour, int fontSize = HudStyle.Small)
    {
        var rt = UIFactory.CreateRect(parent.transform, name, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = colour;
        if (label.Length > 0)
        {
            var text = Label(rt, "Text", label, fontSize, TextAnchor.MiddleCenter, C, Vector2.Zero, size, bold: true, sample: label);
            text.raycastTarget = false;
        }
        var b = rt.gameObject.AddComponent<UIButton>();
        b.buttonAction = action;
        // These actions get an ordinary Button beside the UIButton, with the same image as its
        // target graphic. The pedals, nitro, handbrake and steering have the UIButton alone.
        if (action is ButtonAction.Respawn or ButtonAction.SwitchCamera or ButtonAction.Pause)
            rt.gameObject.AddComponent<Button>().targetGraphic = img;
        Mark(rt, "race");
        return b;
    }
}
