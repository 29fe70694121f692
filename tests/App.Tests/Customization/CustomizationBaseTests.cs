using System.Numerics;
using Engine;
using Engine.UI.Widgets;
using Morphic.Common;
using Tandry.AvatarCreator.Customization;
using AvatarBehaviour = Morphic.Common.Avatar;

namespace App.Tests.Customization;

/// <summary>The panel base, the screen controller's flags and the turntable's geometry, headless.</summary>
[Collection(AppStateCollection.Name)]
public sealed class CustomizationBaseTests : IDisposable
{
    private readonly AppState _state = new();

    public void Dispose() => _state.Dispose();

    private sealed class CountingPanel : CustomizationBase
    {
        public SceneObject? template;
        public Transform? parent;
        public int Defaults;

        public override void SetDefault() => Defaults++;

        public override void PopulateOptions()
        {
            for (var i = 0; i < 3; i++)
                CreateOption(template!, parent!).GetComponent<Toggle>()!.OnValueChanged.AddListener(_ => { });
        }
    }

    private static CountingPanel Panel()
    {
        var template = new SceneObject("option");
        template.AddComponent<Toggle>();
        template.SetActive(false);
        var o = new SceneObject("panel");
        o.SetActive(false);
        var panel = o.AddComponent<CountingPanel>();
        panel.template = template;
        panel.parent = new SceneObject("options").Transform;
        o.SetActive(true);
        return panel;
    }

    [Fact]
    public void A_panel_enabled_before_the_avatar_starts_applies_its_default_once_and_re_enabling_keeps_one_set_of_options()
    {
        var avatar = SceneObject.Instantiate(AvatarTemplates.SceneAvatar(Gender.Female)).GetComponent<AvatarBehaviour>()!;
        Assert.Same(avatar, CustomizationBase.avatar);
        var panel = Panel();
        Assert.Equal(3, panel.parent!.ChildCount);

        EngineRuntime.Step(0.02f);
        EngineRuntime.Step(0.2f);
        Assert.Equal(1, panel.Defaults);

        // The page strip puts the panel away and back: its options are built again, not added to.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        Assert.Equal(3, panel.parent.ChildCount);
        Assert.Equal(3, panel.Options.Count);
        Assert.All(panel.Options, o => Assert.False(o.IsDestroyed));
        EngineRuntime.Step(0.2f);
        Assert.Equal(1, panel.Defaults);
    }

    [Fact]
    public void Converting_a_list_with_a_duplicate_id_logs_once_and_keeps_the_old_map()
    {
        var map = new Dictionary<string, HairStyle>();
        CustomizationBase.ConvertAssetArray([new HairStyle { id = "a" }, new HairStyle { id = "b" }, new HairStyle { id = "a" }], ref map);
        Assert.Empty(map);
        Assert.Single(_state.Log.Entries, e => e.Level == EngineLogLevel.Error && e.Message.Contains("\"a\" is there twice"));

        CustomizationBase.ConvertAssetArray([new HairStyle { id = "z" }, new HairStyle { id = "b" }, new HairStyle { id = "m" }], ref map);
        Assert.Equal(["z", "b", "m"], map.Keys);
    }

    [Theory]
    [InlineData("b", "b", "b")]
    [InlineData("nope", "a", "a")]
    [InlineData(null, "a", "a")]
    public void A_lookup_falls_back_to_the_default_and_hands_its_key_back(string? stored, string shownId, string keyAfter)
    {
        var map = new Dictionary<string, HairStyle> { ["a"] = new() { id = "a" }, ["b"] = new() { id = "b" } };
        var key = stored;
        Assert.Equal(shownId, CustomizationBase.TryGetSelectedValue(map, ref key, "a").id);
        Assert.Equal(keyAfter, key);

        var missing = "nope";
        Assert.Throws<KeyNotFoundException>(() => CustomizationBase.TryGetSelectedValue(map, ref missing, "zz"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_debug_panel_is_shown_only_when_the_settings_allow_the_server_choice(bool enableServerSelect, bool shown)
    {
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = enableServerSelect });
        SettingsStore.SetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, 1);
        new SceneObject("view").AddComponent<CustomizationView>();
        Assert.True(CustomizationView.isDebug);
        // Changed behind the view's back: a store on the first frame would show as 1 again.
        SettingsStore.SetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, 7);

        var o = new SceneObject("debug");
        o.SetActive(false);
        var toggle = o.AddComponent<Toggle>();
        toggle.Interactable = false;
        var debug = o.AddComponent<CustomizationOptionDebugSettingsView>();
        debug.toggleDebug = toggle;
        toggle.OnValueChanged.AddListener(debug.OnToggleDebug);
        o.SetActive(true);
        EngineRuntime.Step(0.02f);
        Assert.Equal(shown, o.ActiveSelf);
        if (!shown)
            return;
        // The first frame shows the stored flag without storing it again; a user's switch stores it.
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Interactable);
        Assert.Equal(7, SettingsStore.GetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, -1));
        toggle.IsOn = false;
        Assert.Equal(0, SettingsStore.GetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, -1));
        Assert.False(CustomizationView.isDebug);
    }

    [Theory]
    [InlineData(100f, 1, TouchPhase.Moved, -30f)]
    [InlineData(-50f, 1, TouchPhase.Moved, 15f)]
    [InlineData(100f, 1, TouchPhase.Stationary, 0f)]
    [InlineData(100f, 2, TouchPhase.Moved, 0f)]
    public void A_one_finger_drag_turns_the_avatar_a_third_of_a_degree_per_pixel_against_its_direction(float pixels, int fingers, TouchPhase phase, float degrees)
    {
        var input = new ScriptedInput();
        Input.Source = input;
        var avatar = new SceneObject("avatar").Transform;
        var turntable = new SceneObject("turntable").AddComponent<CustomizationCharacterController>();
        turntable.avatarTransform = avatar;
        EngineRuntime.Step(0.02f);

        input.SetTouches([.. Enumerable.Range(0, fingers).Select(f => new Touch(f, new Vector2(400 + pixels, 300), phase, new Vector2(pixels, 0)))]);
        EngineRuntime.Step(0.02f);

        // The same rotation about the world's vertical axis, in either sign of the quaternion.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, avatar.Rotation)), 5);
    }
}
