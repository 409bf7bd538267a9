/*
 * Checks that the player's choices for steering, sound, graphics and keys are stored in
 * PlayerPrefs and take effect in the engine. The tests act through a MenuManager from the fixture
 * or through static classes, then read the stored text, a second loaded menu or the engine's own
 * values. Listener volume and graphics level are static and shared between tests, so Dispose puts
 * them back before it releases the fixture.
 */
using DuneCargo.Engine;
using DuneCargo.Game.Menu;

namespace DuneCargo.Game.Tests.Menu;

public sealed class SettingsTests : IDisposable
{
    readonly MenuFixture f = new();
    public void Dispose()
    {
        AudioListener.volume = 1f;
        GraphicsQuality.Set(GraphicsQuality.Default);
        f.Dispose();
    }

    [Fact]
    public void Stored_settings_come_back_and_auto_acceleration_off_is_stored_as_False()
    {
        var m = f.Load();
        Assert.False(m.mobileTouchSteer || m.mobileTiltSteer || m.mobileSteeringWheel);
        Assert.Equal(1f, m.masterVolume);

        // Switching on and then off makes the last call a real change, so the stored text is the
        // word False and not a missing key.
        m.ToggleAutoAccel(true);
        m.ToggleAutoAccel(false);
        m.ToggleSteeringControl(false); // the argument is ignored: the scheme is chosen
        // Outer spaces and the line break are both dropped, which joins the two words into
        // DuneRider.
        m.SetPlayerNameFromInputField("  Dune\nRider  ");
        m.SetMasterVolFromSlider(0.4f);
        Assert.Equal("False", PlayerPrefs.GetString("AutoAcceleration"));
        Assert.Equal("Steer", PlayerPrefs.GetString("MobileControlType"));
        Assert.Equal("DuneRider", PlayerPrefs.GetString("PlayerName"));

        // The second menu has had no setter called on it, so its values can only come from what
        // the first one stored.
        var again = f.Load();
        Assert.True(again.mobileSteeringWheel);
        Assert.False(again.mobileTiltSteer);
        Assert.False(again.mobileAutoAcceleration);
        Assert.Equal("DuneRider", again.playerName);
        Assert.Equal(0.4f, again.masterVolume, 3);
    }

    /// <summary>
    /// Case matters: "off" and an empty text both leave the sound on, and only "Off" mutes.
    /// </summary>
    [Theory]
    [InlineData("On", true)]
    [InlineData("off", true)]
    [InlineData("", true)]
    [InlineData("Off", false)]
    public void Only_the_exact_text_Off_mutes(string stored, bool on)
    {
        // The text is stored before the button is added, and no frame runs before the checks, so
        // the state must be right as soon as AddComponent returns.
        PlayerPrefs.SetString("Sound", stored);
        var btn = new GameObject("Sound").AddComponent<SoundBtn>();
        Assert.Equal(on, btn.On);
        Assert.Equal(on, AudioVolume.SoundOn);
    }

    [Fact]
    public void The_volume_heard_is_master_times_the_sound_button_whichever_acted_last()
    {
        var m = f.Load();
        var btn = new GameObject("Sound").AddComponent<SoundBtn>();
        // The volume heard is traced as 0.5 × on = 0.5, 0.5 × off = 0, 0.8 × off = 0 and 0.8 × on
        // = 0.8.
        m.SetMasterVolFromSlider(0.5f);
        Assert.Equal(0.5f, AudioListener.volume, 3);
        m.SoundBtnAct();
        Assert.Equal(0f, AudioListener.volume);
        m.SetMasterVolFromSlider(0.8f); // the slider does not unmute
        Assert.Equal(0f, AudioListener.volume);
        m.SoundBtnAct(); // unmuting brings the master back, not full volume
        Assert.Equal(0.8f, AudioListener.volume, 3);
        Assert.Equal("On", PlayerPrefs.GetString("Sound"));
        Assert.Equal("Sound On", btn.Text_Sound);
    }

    [Fact]
    public void Graphics_quality_is_stored_and_the_stored_level_changes_the_scene_that_loads()
    {
        var m = f.Load();
        m.SetGraphicsQuality(0);
        Assert.Equal(0, PlayerPrefs.GetInt("GraphicLevel"));

        // The scene holds one of each thing the level acts on: fog, a camera, particles and a
        // prop. Building it in a callback lets the level already be in force when it loads.
        SceneManager.Register("Q", () =>
        {
            RenderSettings.fogEndDistance = 800f;
            new GameObject("Cam").AddComponent<Camera>().farClipPlane = 2000f;
            new GameObject("Smoke").AddComponent<ParticleSystem>().maxParticles = 200;
            MeshRenderer.Attach(new GameObject("Props"), new Mesh(), new Material("m", Color.white));
        });
        // Level 2 is set without the menu, so the stored 0 stays. ApplyStored then has a different
        // level to undo, and Level would read 2 if it did nothing.
        GraphicsQuality.Set(2);
        GraphicsQuality.ApplyStored(); // start-up: back to the stored Low
        SceneManager.LoadScene("Q");
        var cam = EngineObject.FindObjectOfType<Camera>()!;
        Assert.Equal(0, GraphicsQuality.Level);
        // Level 0 gives 2000 × 0.45 = 900 for the camera and 800 × 0.45 = 360 for the fog, and
        // cuts 200 particles to 60.
        Assert.Equal(2000f * 0.45f, cam.farClipPlane, 1);
        Assert.Equal(800f * 0.45f, RenderSettings.fogEndDistance, 1);
        Assert.Equal(60, EngineObject.FindObjectOfType<ParticleSystem>()!.maxParticles);
        Assert.False(EngineObject.FindObjectOfType<MeshRenderer>()!.enabled);
        Assert.True(MeshLod.detailScale < 1f);

        // The scene is not loaded again: the same camera must return from 900 to exactly 2000, so
        // the full values have to survive the lower level.
        m.SetGraphicsQuality(2);
        Assert.Equal(2000f, cam.farClipPlane, 1);
        Assert.True(EngineObject.FindObjectOfType<MeshRenderer>()!.enabled);
        Assert.Equal(1f, MeshLod.detailScale);
    }

    [Fact]
    public void Remapped_keys_are_kept_conflicts_are_named_and_reset_brings_the_defaults_back()
    {
        Assert.True(ControlBindings.SetKey("Accelerate", KeyCode.I));
        // SetKey reports a refusal by returning false; Escape and the mouse button cannot be bound
        // to Brake.
        Assert.False(ControlBindings.SetKey("Brake", KeyCode.Escape));
        Assert.False(ControlBindings.SetKey("Brake", KeyCode.Mouse0));
        // A key already in use is accepted, and KeyConflicts later names both actions that share
        // it.
        Assert.True(ControlBindings.SetKey("Nitro", KeyCode.V)); // the camera's key
        Assert.True(ControlBindings.SetButton("Nitro", "X"));
        // Writing the store directly goes round SetKey's checks. A name that is no key must fall
        // back to the default, S for Brake.
        PlayerPrefs.SetString("KeyBindingBrake", "NoSuchKey");

        Assert.Equal(KeyCode.I, ControlBindings.Key("Accelerate"));
        Assert.Equal(KeyCode.S, ControlBindings.Key("Brake"));
        Assert.Equal(new HashSet<string> { "Nitro", "Camera" }, ControlBindings.KeyConflicts());
        Assert.Empty(ControlBindings.ButtonConflicts());

        ControlBindings.ResetToDefaults();
        Assert.Equal(KeyCode.W, ControlBindings.Key("Accelerate"));
        Assert.Equal("A", ControlBindings.Button("Nitro"));
        Assert.Empty(ControlBindings.KeyConflicts());
    }

    [Fact]
    public void The_race_drives_with_the_remapped_key_and_not_with_the_old_one()
    {
        // Bindings are changed before the InputManager is added, because its button name is
        // checked straight after AddComponent with no frame between.
        ControlBindings.SetKey("Accelerate", KeyCode.I);
        ControlBindings.SetButton("Handbrake", "X");
        var input = new ScriptedInput().Install();
        var im = new GameObject("InputManager").AddComponent<InputManager>();
        Assert.Equal("X", im.xboxControllerInput.handbrakeButton);

        input.KeyDown(KeyCode.W);
        // Twenty frames with the old key held give the axis time to move if W still drove it.
        f.Frames(20);
        Assert.Equal(0f, Input.GetAxis(im.keyboardInput.verticalAxis));
        input.KeyUp(KeyCode.W);
        input.KeyDown(KeyCode.I);
        f.Frames(20);
        Assert.True(Input.GetAxis(im.keyboardInput.verticalAxis) > 0.9f);
    }
}
