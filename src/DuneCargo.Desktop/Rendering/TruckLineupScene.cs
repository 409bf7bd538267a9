using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game;
using EColor = DuneCargo.Engine.Color;

namespace DuneCargo.Desktop.Rendering;

/// <summary>
/// The garage's trucks side by side on the flat test ground, in the look the race art gives them and with their
/// names above, seen from the front quarter: a screenshot shows each truck's build at a glance.
/// Loaded with --scene TruckLineup.
/// </summary>
public static class TruckLineupScene
{
    public const string Name = "TruckLineup";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        SceneArt.BuildEnvironment(null);
        // The backdrop's desert floor is the visible ground; the test ground under it only carries the trucks.
        TestGrounds.BuildFlat(600f);

        var garage = VehicleLoader.LoadGarage();
        float spacing = 3.9f;
        for (int i = 0; i < garage.Count; i++)
        {
            var def = garage[i];
            float x = (i - (garage.Count - 1) * 0.5f) * spacing;
            // Turned towards the camera's side so the fronts and one flank show.
            var truck = VehicleBuilder.Build(def, new Vector3(x, 0f, 0f), Mathf.Euler(0f, 150f, 0f));
            SceneArt.DecorateVehicle(truck, def);
            var tag = new GameObject("NameTag");
            tag.transform.position = new Vector3(x, def.Body.Cab!.Center.Y + def.Body.Cab.Size.Y * 0.5f + 1.4f, 0f);
            tag.transform.rotation = Mathf.Euler(0f, 180f, 0f);
            var tm = tag.AddComponent<TextMesh>();
            tm.text = def.Name;
            tm.characterSize = 0.45f;
            tm.color = new EColor(1f, 0.9f, 0.3f, 1f);
        }

        var cam = new GameObject("Main Camera") { tag = Engine.Camera.MainCameraTag }.AddComponent<Engine.Camera>();
        cam.transform.position = new Vector3(1f, 5f, -23f);
        cam.transform.LookAt(new Vector3(1f, 1.3f, 0f));
        cam.fieldOfView = 50f;
        cam.farClipPlane = 1200f;
    }
}
