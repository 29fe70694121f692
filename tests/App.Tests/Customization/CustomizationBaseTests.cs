/*
 * Runs the avatar customization panels, the screen's view and the turntable controller without a
 * display, and checks what they leave in the scene, the settings store, the log and the save file.
 * Each test builds its own small scene objects, wires their public fields by hand and then moves
 * time on with EngineRuntime.Step, so start-up work and timers happen only where a test steps.
 * Much of the state is static (the current avatar, the debug flag, settings, input, the URL
 * opener), which is why the class belongs to an xUnit collection, whose tests do not run side by
 * side. xUnit makes a new instance for each test case, so each case gets its own AppState,
 * disposed when it ends.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;
using Morphic.Common;
using Morphic.Customization;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Customization;
using AvatarBehaviour = Morphic.Common.Avatar;

namespace App.Tests.Customization;

/// <summary>The panel base, the screen controller's flags and the turntable's geometry, headless.</summary>
[Collection(AppStateCollection.Name)]
public sealed class CustomizationBaseTests : IDisposable
{
    /// <summary>
    /// Gives the tests their log, temporary folder and save path. It is built before the test body
    /// runs, so scene objects must be created inside a test, not in static fields.
    /// </summary>
    private readonly AppState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Counts the calls to SetDefault and builds three plain options, so a test can tell one
    /// subscription from two and a rebuilt list from a growing one.
    /// </summary>
    private sealed class CountingPanel : CustomizationBase
    {
        public SceneObject? template;
        public Transform? parent;
        public int Defaults;

        public override void SetDefault() => Defaults++;

        /// <summary>
        /// Copies the template three times through the base's CreateOption, which also records each
        /// copy in Options. Both template and parent must be set before the panel is first enabled,
        /// as neither is checked for null here.
        /// </summary>
        public override void PopulateOptions()
        {
            for (var i = 0; i < 3; i++)
                CreateOption(template!, parent!).GetComponent<Toggle>()!.OnValueChanged.AddListener(_ => { });
        }
    }

    /// <summary>
    /// Builds the panel on an inactive object and activates it last. Enabling is what populates the
    /// options, so switching it on before template and parent are assigned would run
    /// PopulateOptions with nulls.
    /// </summary>
    private static CountingPanel Panel()
    {
        var template = new SceneObject("option");
        template.AddComponent<Toggle>();
        // The template stays inactive so that it is not itself a live option; the test then
        // expects its copies to be active.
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
        // The avatar is instantiated before the panel and no frame has run yet, so the panel is
        // enabled while the avatar exists but has not started.
        var avatar = SceneObject.Instantiate(AvatarTemplates.SceneAvatar(Gender.Female)).GetComponent<AvatarBehaviour>()!;
        Assert.Same(avatar, CustomizationBase.avatar);
        var panel = Panel();
        Assert.Equal(3, panel.parent!.ChildCount);
        Assert.All(panel.Options, o => Assert.True(o.ActiveSelf));
        // Put away and back before the avatar has loaded: still one subscription.
        panel.SceneObject.SetActive(false);
        // This second enable comes before any Step. If it subscribed again, the avatar's start
        // would call SetDefault twice and Defaults would be 2.
        panel.SceneObject.SetActive(true);

        // Two frames let the avatar start and finish loading; only then is the default expected to
        // have been applied.
        EngineRuntime.Step(0.02f);
        EngineRuntime.Step(0.2f);
        Assert.Equal(1, panel.Defaults);

        // The page strip puts the panel away and back: its options are built again, not added to.
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        panel.SceneObject.SetActive(false);
        panel.SceneObject.SetActive(true);
        // By now the panel has been enabled four times. Options that were added to rather than
        // rebuilt would give 4 × 3 = 12 children here.
        Assert.Equal(3, panel.parent.ChildCount);
        Assert.Equal(3, panel.Options.Count);
        // The list must hold the new copies: a count of 3 alone would also pass if Options still
        // pointed at destroyed ones.
        Assert.All(panel.Options, o => Assert.False(o.IsDestroyed));
        // Another frame gives a late callback its chance to run, so the count of 1 also covers the
        // enables after loading.
        EngineRuntime.Step(0.2f);
        Assert.Equal(1, panel.Defaults);
    }

    /// <summary>
    /// Conversion is all or nothing: "b" is valid and unique, yet it does not reach the map,
    /// because the repeated "a" rejects the whole list.
    /// </summary>
    [Fact]
    public void Converting_a_list_with_a_duplicate_id_logs_once_and_keeps_the_old_map()
    {
        var map = new Dictionary<string, HairStyle>();
        CustomizationBase.ConvertAssetArray([new HairStyle { id = "a" }, new HairStyle { id = "b" }, new HairStyle { id = "a" }], ref map);
        Assert.Empty(map);
        Assert.Single(_state.Log.Entries, e => e.Level == EngineLogLevel.Error && e.Message.Contains("\"a\" is there twice"));

        // The same map is then filled from a good list. The ids are deliberately out of
        // alphabetical order, so a conversion that sorted them would fail: options must keep the
        // order of the list.
        CustomizationBase.ConvertAssetArray([new HairStyle { id = "z" }, new HairStyle { id = "b" }, new HairStyle { id = "m" }], ref map);
        Assert.Equal(["z", "b", "m"], map.Keys);
    }

    /// <summary>
    /// The key is passed by ref and corrected when it is unknown. With "nope" or null stored, the
    /// lookup returns option "a" and the caller's key becomes "a"; with "b" stored, both stay "b".
    /// </summary>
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

        // When the default is not in the map either, there is nothing to fall back to. The
        // exception must name the default "zz", not the key that was first asked for.
        var missing = "nope";
        Assert.Contains("\"zz\"", Assert.Throws<KeyNotFoundException>(() => CustomizationBase.TryGetSelectedValue(map, ref missing, "zz")).Message);
    }

    /// <summary>
    /// Each row gives a label for the failure message, the list and part of the expected log text.
    /// A null entry in the list is reported with the same words as an option whose id is empty.
    /// </summary>
    public static TheoryData<string, HairStyle[]?, string> UnusableLists() => new()
    {
        { "no list", null, "there is no list of HairStyle options" },
        { "an option without id", [new HairStyle { id = "a" }, new HairStyle { id = "" }], "a HairStyle option has no id" },
        { "a missing option", [new HairStyle { id = "a" }, null!], "a HairStyle option has no id" },
    };

    [Theory]
    [MemberData(nameof(UnusableLists))]
    public void An_unusable_list_is_logged_and_the_panel_keeps_its_old_map(string why, HairStyle[]? items, string logged)
    {
        // The map starts with an entry, so the test can tell "kept as it was" from "cleared" or
        // "replaced by the valid part of the list".
        var map = new Dictionary<string, HairStyle> { ["old"] = new() { id = "old" } };
        CustomizationBase.ConvertAssetArray(items, ref map);
        Assert.Equal(["old"], map.Keys);
        Assert.True(_state.Log.Contains(EngineLogLevel.Error, logged), why);
    }

    // Opens the base's option helpers to a test.
    private sealed class OptionPanel : CustomizationBase
    {
        /// <summary>
        /// There is no default to apply, so the tests see only what the option helpers themselves
        /// do.
        /// </summary>
        public override void SetDefault() { }
        public Toggle Colour(SceneObject template, Transform parent, Color color, bool on, Action selected) => CreateColorToggle(template, parent, color, on, selected);
        public ToggleItem Style(SceneObject template, Transform parent, Sprite? icon, bool on, Action selected) => CreateStyleToggle(template, parent, icon, on, selected);
        public void Show(ToggleItem item) => ShowSelected(item);
        public ToggleItem? Selected => SelectedItem;
        public static Toggle? Of(ToggleItem item) => ToggleOf(item);
    }

    [Fact]
    public void A_colour_option_takes_its_colour_joins_the_group_and_runs_its_handler_only_when_switched_on()
    {
        var template = new SceneObject("colour");
        template.SetActive(false);
        var toggle = template.AddComponent<Toggle>();
        toggle.TargetGraphic = template.AddComponent<Image>();
        // A template left on must not switch off the option already chosen when its copy joins the group.
        toggle.SetIsOnWithoutNotify(true);
        var parent = new SceneObject("colours");
        parent.AddComponent<ToggleGroup>();
        // This panel's object is active from the start and has no template of its own; the helpers
        // get template and parent as arguments instead.
        var panel = new SceneObject("panel").AddComponent<OptionPanel>();
        var chosen = new List<string>();
        var red = panel.Colour(template, parent.Transform, Color.Red, on: true, () => chosen.Add("red"));
        var blue = panel.Colour(template, parent.Transform, Color.Blue, on: false, () => chosen.Add("blue"));
        Assert.Equal((Color.Red, Color.Blue), (red.TargetGraphic!.Color, blue.TargetGraphic!.Color));
        Assert.Equal((true, false), (red.IsOn, blue.IsOn));
        // Building an option with on: true shows it as chosen without running its handler, so
        // opening a panel does not count as the user choosing something.
        Assert.Empty(chosen);
        // Switching blue on makes the group switch red off. Red's value changes too, but its
        // handler must stay silent, so the list holds just "blue".
        blue.IsOn = true;
        Assert.Equal(["blue"], chosen);
        Assert.False(red.IsOn);
    }

    [Fact]
    public void A_style_option_shows_its_icon_and_tint_and_its_toggle_may_sit_on_a_child()
    {
        // The option's toggle is on a child object, the one the panels attach to.
        var template = new SceneObject("style");
        // The template is inactive while its item, overlay and child toggle are put together, and
        // the option copies are made from that finished layout.
        template.SetActive(false);
        var item = template.AddComponent<ToggleItem>();
        item.overlay = new SceneObject("overlay", template.Transform).AddComponent<Image>();
        item.toggle = new SceneObject("toggle", template.Transform).AddComponent<Toggle>();
        // A toggle on the option itself is not the one its item names.
        template.AddComponent<Toggle>();
        var parent = new SceneObject("styles");
        parent.AddComponent<ToggleGroup>();
        var panel = new SceneObject("panel").AddComponent<OptionPanel>();
        var icon = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), Vector2.Zero);
        var chosen = new List<int>();
        var first = panel.Style(template, parent.Transform, icon, on: true, () => chosen.Add(0));
        // A null icon is allowed; the option is still built, with its overlay and toggle in
        // working order.
        var second = panel.Style(template, parent.Transform, null, on: false, () => chosen.Add(1));
        Assert.Same(icon, first.overlay!.Sprite);
        // The tint marks the choice: the selected option's overlay is opaque white, the others are
        // white at 0.8 alpha. Passing on: true also sets SelectedItem, without a click.
        Assert.Equal((Color.White, new Color(1f, 1f, 1f, 0.8f)), (first.overlay.Color, second.overlay!.Color));
        Assert.Same(first, panel.Selected);
        Assert.Same(second.toggle, OptionPanel.Of(second));

        // A switch by the user runs the handler and moves the tint: second becomes opaque and
        // first drops to 0.8.
        second.toggle!.IsOn = true;
        Assert.Equal([1], chosen);
        Assert.Equal((new Color(1f, 1f, 1f, 0.8f), Color.White), (first.overlay.Color, second.overlay.Color));

        // Marked without its handler, as a stored choice that moved is shown.
        panel.Show(first);
        Assert.True(first.toggle!.IsOn);
        // The list still holds the single 1 from the earlier switch, so ShowSelected moved the
        // toggle, the tint and SelectedItem without calling the first option's handler.
        Assert.Equal([1], chosen);
        Assert.Same(first, panel.Selected);
        Assert.Equal((Color.White, new Color(1f, 1f, 1f, 0.8f)), (first.overlay.Color, second.overlay.Color));
    }

    /// <summary>
    /// With item.toggle left null, ToggleOf must fall back to the Toggle on the item's own object.
    /// The last assertion confirms that building and showing the copy did not fill in the
    /// template's field.
    /// </summary>
    [Fact]
    public void An_option_whose_toggle_is_on_the_option_itself_is_found_there()
    {
        var template = new SceneObject("style");
        template.SetActive(false);
        var own = template.AddComponent<Toggle>();
        var item = template.AddComponent<ToggleItem>();
        var panel = new SceneObject("panel").AddComponent<OptionPanel>();
        var parent = new SceneObject("styles");
        parent.AddComponent<ToggleGroup>();
        var option = panel.Style(template, parent.Transform, null, on: false, () => { });
        Assert.Same(option.GetComponent<Toggle>(), OptionPanel.Of(option));
        panel.Show(option);
        Assert.True(option.GetComponent<Toggle>()!.IsOn);
        Assert.NotNull(own);
        Assert.Null(item.toggle);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_debug_panel_is_shown_only_when_the_settings_allow_the_server_choice(bool enableServerSelect, bool shown)
    {
        // The settings are registered and the flag is stored before any component exists, since
        // the view reads the flag as soon as it is added: isDebug is checked without a frame in
        // between.
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = enableServerSelect });
        SettingsStore.SetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, 1);
        new SceneObject("view").AddComponent<CustomizationView>();
        Assert.True(CustomizationView.isDebug);
        // Changed behind the view's back: a store on the first frame would show as 1 again.
        SettingsStore.SetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, 7);

        var o = new SceneObject("debug");
        // The object stays inactive until its switch and listener are wired, so the panel's first
        // activation finds both in place.
        o.SetActive(false);
        var toggle = o.AddComponent<Toggle>();
        // The switch starts out locked, so finding it interactable later proves that the panel
        // unlocked it.
        toggle.Interactable = false;
        var debug = o.AddComponent<CustomizationOptionDebugSettingsView>();
        debug.toggleDebug = toggle;
        toggle.OnValueChanged.AddListener(debug.OnToggleDebug);
        o.SetActive(true);
        EngineRuntime.Step(0.02f);
        // The panel hides itself during its first frame when the server choice is not allowed; the
        // rest of the test needs a visible panel and is left out in that case.
        Assert.Equal(shown, o.ActiveSelf);
        if (!shown)
            return;
        // The first frame shows the stored flag without storing it again; a user's switch stores it.
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Interactable);
        // The 7 is still there, so showing the flag did not write it back. The panel took its
        // state from isDebug, which was read when the store held 1.
        Assert.Equal(7, SettingsStore.GetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, -1));
        toggle.IsOn = false;
        Assert.Equal(0, SettingsStore.GetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, -1));
        Assert.False(CustomizationView.isDebug);

        debug.OnQuitAppClick();
        Assert.True(AppServices.QuitRequested);
        Assert.True(_state.Log.Contains("CustomizationOptionDebugSettingsView: OnQuitAppClick"));
        // A panel without its switch starts without failing.
        new SceneObject("bare").AddComponent<CustomizationOptionDebugSettingsView>();
        EngineRuntime.Step(0.02f);
        Assert.DoesNotContain(_state.Log.Entries, e => e.Level is EngineLogLevel.Error or EngineLogLevel.Exception);
    }

    /// <summary>
    /// The turn is -0.3 degrees per pixel of horizontal movement: 100 pixels give -30, so the
    /// avatar goes from 40 to 10 degrees, and -50 pixels give +15, so it goes to 55. A resting
    /// finger or a second finger must leave the rotation alone.
    /// </summary>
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
        // Already turned by 40 degrees: the drag adds to that.
        avatar.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40f * MathF.PI / 180f);
        var turntable = new SceneObject("turntable").AddComponent<CustomizationCharacterController>();
        turntable.avatarTransform = avatar;
        // One frame without touches lets the controller start, so the next frame measures the drag
        // alone.
        EngineRuntime.Step(0.02f);

        // Position and delta agree, as for a finger that moved from x = 400 by the given pixels.
        // With two fingers, both carry the same movement, so only their number can explain the
        // missing turn.
        input.SetTouches([.. Enumerable.Range(0, fingers).Select(f => new Touch(f, new Vector2(400 + pixels, 300), phase, new Vector2(pixels, 0)))]);
        EngineRuntime.Step(0.02f);

        // The same rotation about the world's vertical axis, in either sign of the quaternion.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (40f + degrees) * MathF.PI / 180f);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, avatar.Rotation)), 5);
    }
    // A horizontal strip of three pages, so a change of category has pages to go to.
    private static ScrollSnap Strip()
    {
        var canvas = UIBuilder.Canvas("canvas", new Vector2(1280, 720), 0.5f);
        var scroll = UIBuilder.ScrollView(canvas.Transform, true, false).At(0, 0, 1080, 200);
        // The content's vertical layout group is switched off so that it does not arrange the
        // pages as a column.
        scroll.Content!.SceneObject.GetComponent<Engine.UI.Layout.VerticalLayoutGroup>()!.Enabled = false;
        for (var i = 0; i < 3; i++)
            UIBuilder.Node(scroll.Content.Transform, "page " + i);
        // ScrollSnap is added last, when its pages already exist.
        return scroll.SceneObject.AddComponent<ScrollSnap>();
    }

    /// <summary>
    /// Gives the angle between two rotations as 2·acos(|dot|). A quaternion and its negative mean
    /// the same rotation, hence the absolute value; the cap at 1 stops rounding from turning Acos
    /// into NaN. For a quarter turn the dot is about 0.707, which gives 90 degrees.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f)) * 180f / MathF.PI;

    [Fact]
    public void A_change_of_category_turns_the_avatar_back_a_seventh_per_second_and_a_second_change_starts_again_from_where_it_is()
    {
        // The scene's first strip is not the one the turntable is given.
        Strip();
        var strip = Strip();
        var avatar = new SceneObject("avatar").Transform;
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        avatar.Rotation = start;
        var photo = new SceneObject("photo");
        var turntable = new SceneObject("turntable").AddComponent<CustomizationCharacterController>();
        turntable.avatarTransform = avatar;
        turntable.photoComponents = photo;
        turntable.scrollSnap = strip;
        // The first frame records the avatar's current rotation as the one to return to, so start
        // must be set before it. That frame also hides the photo components.
        EngineRuntime.Step(0.02f);
        Assert.False(photo.ActiveSelf);

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f + MathF.PI / 2);
        avatar.Rotation = turned;
        // Each frame blends towards the first frame's rotation by frame time × 7, here 0.14.
        Quaternion Blend(Quaternion from) => Quaternion.Normalize(Quaternion.Lerp(from, start, 0.02f * 7f));
        // Going to the page without a glide raises the change at once, and the turn-back makes its
        // first blend inside this call: the rotation has already moved although no frame has been
        // stepped.
        strip.GoToPage(1, doLerp: false);
        Assert.True(turntable.IsTurningBack);
        var first = Blend(turned);
        Assert.Equal(0f, Degrees(first, avatar.Rotation), 2);

        // The second change restarts the turn while the first still runs. It blends on from the
        // present rotation, neither jumping back to turned nor finishing the first turn.
        strip.GoToPage(2, doLerp: false);
        var again = Blend(first);
        Assert.Equal(0f, Degrees(again, avatar.Rotation), 2);
        // One turn-back runs, not two.
        EngineRuntime.Step(0.02f);
        // One frame must equal exactly one blend. A first routine left running beside the second
        // would apply two and overshoot this value.
        Assert.Equal(0f, Degrees(Blend(again), avatar.Rotation), 2);

        // Each blend leaves about 86% of the angle, so 90 degrees need some thirty frames to fall
        // below one. The limit of 500 only keeps a turn that never ends from hanging the test.
        for (var i = 0; i < 500 && turntable.IsTurningBack; i++)
            EngineRuntime.Step(0.02f);
        Assert.False(turntable.IsTurningBack);
        // It stops in the first frame within a degree (a frame takes off about a seventh) and does not snap.
        Assert.InRange(Degrees(avatar.Rotation, start), 0.8f, 1f);

        // Gone, it no longer answers a change of category.
        SceneObject.DestroyImmediate(turntable.SceneObject);
        // A listener still attached to the strip would try to start a routine on the destroyed
        // controller, and that attempt would show up in the log.
        strip.GoToPage(0, doLerp: false);
        Assert.False(_state.Log.Contains(EngineLogLevel.Error, "Routine not started"));
    }

    [Fact]
    public void The_web_page_is_the_profile_on_the_web_host_and_the_upload_hints_follow_the_controllers_calls()
    {
        var opened = new List<string>();
        var realOpener = AppServices.UrlOpener;
        // The opener is replaced by one that records the first argument, so no browser starts
        // during the test. It is static, so the finally block must put the real one back even when
        // an assertion fails.
        AppServices.UrlOpener = start => opened.Add(start.ArgumentList[0]);
        try
        {
            var hints = new[] { new SceneObject("hint 1"), new SceneObject("hint 2") };
            var view = new SceneObject("view").AddComponent<CustomizationView>();
            view.uploadHintAnimationGOList.AddRange(hints);
            var turntable = new SceneObject("turntable").AddComponent<CustomizationCharacterController>();
            turntable.customizationView = view;
            turntable.webHost = "http://meeting.test/web/";
            EngineRuntime.Step(0.02f);

            turntable.OpenTandryWebPage();
            Assert.Equal(["http://meeting.test/web/profile"], opened);

            // The hints are hidden first, so finding them active afterwards shows that the
            // controller passed the call on to its view.
            foreach (var hint in hints)
                hint.SetActive(false);
            turntable.OnAvatarCustomizationDone();
            Assert.All(hints, h => Assert.True(h.ActiveSelf));
            turntable.OnUploadAvatarCodeClick();
            Assert.All(hints, h => Assert.False(h.ActiveSelf));
        }
        finally
        {
            AppServices.UrlOpener = realOpener;
        }
    }

    /// <summary>
    /// Any stored value other than 1 counts as off, so 2 reads as false. EnableDebug then writes a
    /// clean 0 or 1: from a stored 2, switching on leaves 1.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void The_debug_flag_is_on_only_when_its_stored_int_is_one_and_switching_it_stores_one_or_zero(int stored, bool debug)
    {
        SettingsStore.SetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, stored);
        new SceneObject("view").AddComponent<CustomizationView>();
        Assert.Equal(debug, CustomizationView.isDebug);

        CustomizationView.EnableDebug(!debug);
        Assert.Equal(debug ? 0 : 1, SettingsStore.GetInt(CustomizationView.PLAYER_PREF_DEBUG_ENABLED_KEY, -1));
        Assert.Equal(!debug, CustomizationView.isDebug);
    }

    [Fact]
    public void A_save_that_fails_says_so_and_a_second_save_keeps_the_notice_its_full_time()
    {
        Assert.True(Engine.Localization.TextStore.SetLanguage("en-US"));
        var notice = UIBuilder.Label(UIBuilder.Canvas("canvas", new Vector2(1280, 720), 0.5f).Transform, "", 17);
        notice.SceneObject.SetActive(false);
        var view = new SceneObject("view").AddComponent<CustomizationView>();
        view.savedNotice = notice;
        EngineRuntime.Step(0.02f);

        // Saving is done within the call: the file and the notice's text are checked before
        // another frame runs.
        view.SaveAvatarData();
        Assert.True(File.Exists(_state.SaveFilePath));
        Assert.Equal(Engine.Localization.TextStore.GetText(StringKeys.Customization.Saved), notice.Text);
        // The second save comes at 2 s and must restart the notice's timer. At 4 s the notice is
        // still up, which a timer left from the first save would have prevented; at 4.6 s, 2.6 s
        // after the second save, it is gone.
        EngineRuntime.Step(2f);
        view.SaveAvatarData();
        EngineRuntime.Step(2f);
        Assert.True(notice.SceneObject.ActiveSelf);
        EngineRuntime.Step(0.6f);
        Assert.False(notice.SceneObject.ActiveSelf);

        // A folder where the file should be: the save fails and the notice gives the error.
        File.Delete(_state.SaveFilePath);
        // The file has to be deleted first, because a directory cannot be created where a file of
        // that name exists.
        Directory.CreateDirectory(_state.SaveFilePath);
        view.SaveAvatarData();
        Assert.True(notice.SceneObject.ActiveSelf);
        Assert.Equal(Engine.Localization.TextStore.GetText(StringKeys.Common.Error), notice.Text);
        Assert.True(_state.Log.Contains(EngineLogLevel.Error, "The avatar could not be saved"));
    }

    /// <summary>The preview still shows and saves when the camera cannot glide to the overview, and the camera's failure is logged.</summary>
    [Theory]
    [InlineData("no camera in the scene", null)]
    [InlineData("a camera with no viewpoints", nameof(ArgumentOutOfRangeException))]
    [InlineData("a camera with no viewpoint container", nameof(InvalidOperationException))]
    public void A_preview_the_camera_cannot_glide_to_still_shows_and_saves(string camera, string? logged)
    {
        var editing = new SceneObject("editing");
        var previewing = new SceneObject("previewing");
        previewing.SetActive(false);
        var view = new SceneObject("view").AddComponent<CustomizationView>();
        (view.customizationUI, view.previewUI) = (editing, previewing);
        // The expected log text also chooses the setup. Null leaves the view without a camera, the
        // out-of-range case gives the camera an empty container, and the remaining case leaves the
        // container unset.
        if (logged != null)
        {
            view.lerpCamera = new SceneObject("camera").AddComponent<LerpCamera>();
            if (logged == nameof(ArgumentOutOfRangeException))
                view.lerpCamera.targetContainer = new SceneObject("targets").Transform;
        }

        // The outcome is the same in all three cases: the camera's exception must not stop the
        // switch of panels or the save.
        view.PreviewAvatar();
        Assert.False(editing.ActiveSelf, camera);
        Assert.True(previewing.ActiveSelf, camera);
        Assert.True(File.Exists(_state.SaveFilePath), camera);
        var failures = _state.Log.Entries.Where(e => e.Level is EngineLogLevel.Error or EngineLogLevel.Exception).Select(e => e.Message).ToList();
        // Having no camera is an ordinary state and must log no error, whereas a badly set up
        // camera must leave its exception's name in the log.
        if (logged == null)
            Assert.Empty(failures);
        else
            Assert.Contains(failures, m => m.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_screen_closes_every_open_asset_bundle()
    {
        var path = Path.Combine(_state.Folder, "look.bundle");
        AssetBundle.Write(path, [new("notes.txt", System.Text.Encoding.UTF8.GetBytes("hello"))]);
        var bundle = AssetBundle.LoadFromFile(path);
        var view = new SceneObject("view").AddComponent<CustomizationView>();
        // The bundle was opened by the test, not by the view. It survives the view's start and is
        // closed only when the view is destroyed, so code that needs a bundle after this screen
        // must load it again.
        EngineRuntime.Step(0.02f);
        Assert.True(bundle.IsOpen);
        SceneObject.DestroyImmediate(view.SceneObject);
        Assert.False(bundle.IsOpen);
    }

    [Fact]
    public void A_log_out_without_an_avatar_file_logs_nothing_and_still_signs_out()
    {
        var logouts = 0;
        // Signing out goes through a static delegate, replaced here by a counter, so the test sees
        // exactly one sign-out.
        CustomizationView.LoginLogout = () => logouts++;
        var view = new SceneObject("view").AddComponent<CustomizationView>();
        // Checks the precondition: without it, a leftover save file would turn this into a
        // different case, one with data to clear.
        Assert.False(File.Exists(_state.SaveFilePath));
        view.Logout();
        Assert.Equal(1, logouts);
        Assert.False(_state.Log.Contains("Logout cleared data"));
    }
}
