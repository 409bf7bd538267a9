/*
 * Checks the camera shake, alone and on top of a follow camera, and the components that pulse,
 * spin and scroll, by running 60 Hz frames and comparing poses with worked-out values. The shake
 * is started through a static call that acts on the current instance, so each test creates its
 * camera first. The engine, the random seed and the time scale are static as well; the constructor
 * and Dispose reset them between tests.
 */
using System.Numerics;
using DuneCargo.Engine;
using DuneCargo.Game.UiEffects;

namespace DuneCargo.Game.Tests.UiEffects;

/// <summary>The camera shake and the small decorative movers.</summary>
public sealed class MoverTests : IDisposable
{
    const float Dt = 1f / 60f;

    public MoverTests()
    {
        EngineLoop.Reset();
        GameRandom.Seed(5);
        Log.ToStderr = false;
    }

    public void Dispose()
    {
        // The first test ends with time stopped, so the scale has to be put back here.
        Time.timeScale = 1f;
        EngineLoop.Reset();
    }

    static void Run(float seconds, Action? each = null)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) { EngineLoop.Frame(Dt); each?.Invoke(); }
    }

    /// <summary>
    /// Hangs the camera under a rig 100 units off the origin, so local and world positions differ
    /// and a shake that mixed them up would fail the comparisons.
    /// </summary>
    static S_CameraShake Camera(Vector3 at)
    {
        var rig = new GameObject("Rig");
        rig.transform.position = new Vector3(100, 0, 0);
        var cam = new GameObject("Camera", rig.transform);
        cam.transform.localPosition = at;
        return cam.AddComponent<S_CameraShake>();
    }

    [Fact]
    public void A_shake_stays_inside_its_size_returns_to_rest_and_a_zero_length_one_does_not_move_the_camera()
    {
        var home = new Vector3(1, 2, 3);
        var shake = Camera(home);
        Assert.Same(shake, S_CameraShake._instance);

        S_CameraShake.Shake(0f, 5f);
        Assert.Equal(home, shake.transform.localPosition);
        Run(0.2f, () => Assert.Equal(home, shake.transform.localPosition));

        float far = 0f;
        S_CameraShake.Shake(0.5f, 0.3f);
        Run(0.45f, () => far = MathF.Max(far, Vector3.Distance(home, shake.transform.localPosition)));
        // The lower bound shows that the camera did move; the upper one is the requested size plus
        // a little for rounding.
        Assert.InRange(far, 0.05f, 0.3f + 1e-5f);
        // Brings the total to 0.55 s, just past the shake's 0.5 s.
        Run(0.1f);
        Assert.False(shake.IsShaking);
        Assert.Equal(home, shake.transform.localPosition);

        // A zero-length shake replaces a running one and puts the camera back at once.
        S_CameraShake.Shake(2f, 0.3f);
        Run(0.1f);
        Assert.NotEqual(home, shake.transform.localPosition);
        S_CameraShake.Shake(0f, 1f);
        Assert.Equal(home, shake.transform.localPosition);
        Assert.False(shake.IsShaking);

        // Paused, the camera waits at rest.
        S_CameraShake.Shake(2f, 0.3f);
        Time.timeScale = 0f;
        Run(0.2f, () => Assert.Equal(home, shake.transform.localPosition));
    }

    /// <summary>Moves its object along x every late update, from where it finds it, as a follow camera does.</summary>
    sealed class Follow : Behaviour
    {
        /// <summary>
        /// Holds the pose found at the start of each late update. The first entry is from before
        /// any move, with y = 0, so the check on y = 1 begins at the second.
        /// </summary>
        public readonly List<Vector3> seen = new();
        protected override void LateUpdate()
        {
            seen.Add(transform.localPosition);
            // Depends on the frame count alone, so the test can work out the unshaken pose for any
            // frame.
            transform.localPosition = new Vector3(Time.frameCount * 0.5f, 1f, 0f);
        }
    }

    [Fact]
    public void A_shake_on_a_follow_camera_rides_on_its_moves_and_the_follow_never_sees_it()
    {
        var cam = new GameObject("Chase");
        var follow = cam.AddComponent<Follow>();
        var shake = cam.AddComponent<S_CameraShake>();
        shake.ridesOnMover = true;
        Run(0.1f);
        S_CameraShake.Shake(0.5f, 0.3f);
        bool offPath = false;
        Run(0.4f, () =>
        {
            var path = new Vector3(Time.frameCount * 0.5f, 1f, 0f);
            float d = Vector3.Distance(path, cam.transform.localPosition);
            Assert.InRange(d, 0f, 0.3f + 1e-4f);
            // Without this flag a shake that never reached the camera would pass, as a distance of
            // 0 is within the range.
            offPath |= d > 0.01f;
        });
        Assert.True(offPath);
        // What the follow found each frame was its own last pose, never a shaken one.
        for (int i = 1; i < follow.seen.Count; i++) Assert.Equal(1f, follow.seen[i].Y, 5);
        Run(0.3f);
        Assert.Equal(new Vector3(Time.frameCount * 0.5f, 1f, 0f), cam.transform.localPosition);
    }

    [Fact]
    public void Pulse_spin_and_scroll_follow_their_rates()
    {
        var button = new GameObject("Play");
        var pulse = button.AddComponent<ScaleObj>();
        var coin = new GameObject("Coin");
        coin.AddComponent<RotateScript>();
        var wheel = new GameObject("Wheel");
        wheel.AddComponent<RotateWheels>();
        var floor = new GameObject("Floor");
        var rend = floor.AddComponent<MeshRenderer>();
        rend.sharedMaterial = new Material(Color.white);
        var scroll = floor.AddComponent<MaterialOffset>();
        scroll.scrollSpeed = 0.25f;
        scroll._XOffset = true;

        EngineLoop.Frame(Dt);
        // The pulse starts at 0.9, reaches 1 after one second and is back at 0.9 after two, in x
        // and y; z keeps its size.
        Assert.Equal(0.9f, button.transform.localScale.X, 2);
        Run(1f - Dt);
        Assert.Equal(1f, button.transform.localScale.X, 2);
        Run(1f);
        Assert.Equal(0.9f, button.transform.localScale.Y, 2);
        Assert.Equal(1f, button.transform.localScale.Z);

        Run(0.5f);
        // 2.5 s: 125 degrees about the coin's up axis, 3250 (= 10 turns less 350) about the wheel's axle.
        var up = Vector3.Transform(Vector3.UnitZ, coin.transform.localRotation);
        // The turned z axis points to (sin a, cos a) in the x-z plane, so Atan2 of x and z gives
        // back the angle a.
        Assert.Equal(125f, MathF.Atan2(up.X, up.Z) * 180f / MathF.PI, 1);
        var fwd = Vector3.Transform(Vector3.UnitZ, wheel.transform.localRotation);
        // A turn about the x axle keeps the z axis in the y-z plane, so its x stays 0. Its z is
        // the cosine of the angle: 3250 degrees is nine turns and 10 degrees, about 0.985.
        Assert.Equal(0f, fwd.X, 4);
        Assert.Equal(MathF.Cos(3250f * MathF.PI / 180f), fwd.Z, 2);
        // The offset is speed times time, wrapped to below 1: 2.5 s × 0.25 = 0.625, in x only.
        Assert.Equal(new Vector2((float)(Time.timeAsDouble * 0.25 % 1.0), 0f), rend.material.mainTextureOffset);
    }
}
