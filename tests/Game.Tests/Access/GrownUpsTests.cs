/*
 * Drives a headless copy of the menu scene with keys, pointer and simulated time to check the
 * grown-ups' gate, the corner behind it and the ring that moves over the buttons. Tests start with
 * Menu, which resets the game state and builds a new host, and those that need the corner reach it
 * through OpenCorner, which presses the button and lets HoldAnswer hold the number key.
 * GrownUpsGate.Instance, GrownUpsCorner.Instance, GameHost.Opened and ConsentPlatform.Sdk are
 * static, so they are reached without the host and outlast a test method unless something resets
 * them. Results are read from the stored keys, the labels, the active objects and the list of
 * opened links.
 */
using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Tests.Gameplay;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Access;

/// <summary>The grown-ups' gate in front of the corner and of everything that leaves the game, and the corner's settings.</summary>
public class GrownUpsTests
{
    /// <summary>
    /// Starts the menu on a clean state. The order matters: the reset comes before the host is
    /// made, and the stored values are written before the scene loads, so the menu starts up with
    /// them as if they were left from an earlier session. Without a callback the store stays as a
    /// first run finds it. Two simulated seconds then pass, so tests begin on a menu that has
    /// already been running.
    /// </summary>
    private static HeadlessHost Menu(Action<SettingsStore>? stored = null)
    {
        GameState.Reset();
        var host = GameHost.Create();
        stored?.Invoke(host.Store);
        host.LoadScene(GameSetup.MenuScene);
        host.RunFor(2);
        return host;
    }

    /// <summary>
    /// Falls back to the static instance when the search through the host's components finds
    /// nothing.
    /// </summary>
    private static GrownUpsGate Gate(HeadlessHost host) => host.FindComponent<GrownUpsGate>() ?? GrownUpsGate.Instance!;

    /// <summary>Holds the asked number's key for <paramref name="seconds"/>, then lets go.</summary>
    internal static void HoldAnswer(HeadlessHost host, float seconds = 3.1f, int? number = null)
    {
        // Digit key codes follow one another, so an answer of 7 becomes Alpha0 + 7, the key for 7.
        // The answer is read before the hold starts, while the gate is still asking; a caller
        // wanting a wrong number passes its own. The default of 3.1 seconds is just over the three
        // the gate wants.
        var key = KeyCode.Alpha0 + (number ?? GrownUpsGate.Instance!.Answer);
        host.HoldKey(key, true);
        host.RunFor(seconds);
        host.HoldKey(key, false);
        // One more frame after the release lets the game see the key go up before the caller
        // checks anything.
        host.Step();
    }

    /// <summary>
    /// Takes the same way in as a grown-up: the menu button, then the hold. The assertion makes a
    /// broken gate fail here and not later, at a missing button in the corner.
    /// </summary>
    internal static void OpenCorner(HeadlessHost host)
    {
        host.ClickInterface(host.Get("Canvas/GrownUpsButton"));
        HoldAnswer(host);
        Assert.True(GrownUpsCorner.Instance!.IsOpen);
    }

    /// <summary>
    /// The three ways of holding a number down: its own digit key, the pointer on its button, or
    /// Enter while the ring is round its button.
    /// </summary>
    public enum Hold { Key, Pointer, FocusAndEnter }

    /// <summary>
    /// The callback given to Ask counts passes, so the final check for exactly 1 catches a gate
    /// that does not open and also one that calls back twice during a long hold.
    /// </summary>
    [Theory]
    [InlineData(Hold.Key)]
    [InlineData(Hold.Pointer)]
    [InlineData(Hold.FocusAndEnter)]
    public void A_three_second_hold_on_the_number_written_in_words_passes_the_gate(Hold how)
    {
        using var host = Menu();
        int passed = 0;
        var gate = Gate(host);
        gate.Ask(() => passed++);
        host.Step();
        Assert.True(gate.IsOpen);
        Assert.Contains(GrownUpsGate.NumberWords[gate.Answer].ToUpperInvariant(), host.Label("Canvas/GrownUpsGate/Card/Question").text);
        // The number must stand in the question as a word and not as a digit, or a child who can
        // match digits but not read could find the right button.
        Assert.DoesNotContain(gate.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Label("Canvas/GrownUpsGate/Card/Question").text);
        var digit = host.Get($"Canvas/GrownUpsGate/Card/Digit{gate.Answer}");
        switch (how)
        {
            // Holds for 2.5 seconds first, half a second short. That must neither pass nor close
            // the gate, so the full hold that follows answers the same question.
            case Hold.Key:
                HoldAnswer(host, 2.5f);
                Assert.Equal(0, passed);
                Assert.True(gate.IsOpen, "letting go early only starts the count again");
                HoldAnswer(host);
                break;
            // The pointer goes to the centre of the button in design coordinates and stays down
            // for 3.1 seconds, since a plain click would be too short.
            case Hold.Pointer:
                host.PointerToDesign(digit.GetComponent<RectTransform>()!.DesignRect.Center);
                host.PointerDown();
                host.RunFor(3.1f);
                host.PointerUp();
                host.Step();
                break;
            case Hold.FocusAndEnter:
                var focus = host.FindComponent<ButtonFocus>()!;
                host.Key(KeyCode.Tab);
                // Moves right until the ring reaches the wanted digit. The limit of 20 presses
                // stops an endless loop when the digit cannot be reached, and the assertion after
                // it then reports the failure.
                for (int i = 0; i < 20 && focus.Focused?.gameObject != digit; i++) host.Key(KeyCode.Right);
                Assert.Same(digit, focus.Focused?.gameObject);
                // The gate learns the number from the ring, which names the button it is round.
                Assert.Same(digit, host.FindComponent<FocusRing>()!.Around);
                // Enter is held down and not tapped, because the focused button has to stay
                // pressed for the full three seconds as well.
                host.HoldKey(KeyCode.Enter, true);
                host.RunFor(3.1f);
                host.HoldKey(KeyCode.Enter, false);
                host.Step();
                break;
        }
        Assert.Equal(1, passed);
        Assert.False(gate.IsOpen);
    }

    /// <summary>
    /// Asks three times on the same gate, so it also shows that a closed gate can be asked again.
    /// One counter serves the three callbacks and must still be 0 at the end.
    /// </summary>
    [Fact]
    public void A_wrong_number_a_long_wait_or_Escape_just_close_the_gate()
    {
        using var host = Menu();
        int passed = 0;
        var gate = Gate(host);

        gate.Ask(() => passed++);
        host.Step();
        // The remainder by 9 plus 1 gives another number from 1 to 9: an answer of 4 gives 5, and
        // 9 wraps round to 1. A hold of 0.2 seconds is enough, as a wrong number closes the gate
        // without waiting for the three seconds.
        HoldAnswer(host, 0.2f, gate.Answer % 9 + 1);
        Assert.False(gate.IsOpen);

        gate.Ask(() => passed++);
        // Runs half a second past the gate's own limit with nothing pressed. Reading the limit
        // from the gate keeps the test right if that time is changed.
        host.RunFor(gate.timeoutSeconds + 0.5f);
        Assert.False(gate.IsOpen);

        gate.Ask(() => passed++);
        host.Step();
        host.Key(KeyCode.Escape);
        Assert.False(gate.IsOpen);

        Assert.Equal(0, passed);
        Assert.Empty(GameHost.Opened);
        Assert.Equal(GameSetup.MenuScene, host.World.Scenes.ActiveScene.buildIndex);
    }

    /// <summary>
    /// Ways for two or more numbers to be down together: several keys at once, a second key held or
    /// tapped during a good hold, and mixes of key, pointer and Enter on the ring's button.
    /// </summary>
    public enum Palm { AllHighKeys, WrongKeyWhileRightHeld, WrongKeyTappedWhileRightHeld, KeyAndPointerOnAnother, PointerOnRightAndWrongKey, FocusEnterAndAnotherKey }

    /// <summary>
    /// The right number is among those pressed in each case, so a gate that looked for the right
    /// one alone would let a palm on the keyboard through.
    /// </summary>
    [Theory]
    [InlineData(Palm.AllHighKeys)]
    [InlineData(Palm.WrongKeyWhileRightHeld)]
    [InlineData(Palm.WrongKeyTappedWhileRightHeld)]
    [InlineData(Palm.KeyAndPointerOnAnother)]
    [InlineData(Palm.PointerOnRightAndWrongKey)]
    [InlineData(Palm.FocusEnterAndAnotherKey)]
    public void More_than_one_number_down_at_once_closes_the_gate_by_keys_or_pointer(Palm how)
    {
        using var host = Menu();
        var gate = Gate(host);
        // Nine rounds on one gate show that it closes again after being reopened. The answer is
        // read after each Ask, so the round works whatever number is asked.
        for (int attempt = 0; attempt < 9; attempt++)
        {
            int passed = 0;
            gate.Ask(() => passed++);
            host.Step();
            int answer = gate.Answer, other = answer % 9 + 1;
            var otherDigit = host.Get($"Canvas/GrownUpsGate/Card/Digit{other}");
            var rightDigit = host.Get($"Canvas/GrownUpsGate/Card/Digit{answer}");
            // Remembers the keys held in this round so they can be let go before the next one. A
            // key left down would count as pressed when the gate asks again.
            var held = new List<KeyCode>();
            void Down(int d) { host.HoldKey(KeyCode.Alpha0 + d, true); held.Add(KeyCode.Alpha0 + d); }
            switch (how)
            {
                case Palm.AllHighKeys:
                    // The palm covers 5 to 9, or 1 to 5 when the answer is low: the answer is among them.
                    foreach (var d in answer >= 5 ? new[] { 5, 6, 7, 8, 9 } : new[] { 1, 2, 3, 4, 5 }) Down(d);
                    break;
                // The right key gets one second alone, so a proper count is under way when the
                // wrong key joins it.
                case Palm.WrongKeyWhileRightHeld:
                    Down(answer);
                    host.RunFor(1);
                    Down(other);
                    break;
                // The second key is tapped, so it is up again while the right key stays down
                // through the wait below. A gate that merely ignored the slip, or started its
                // count again, would pass; it has to close.
                case Palm.WrongKeyTappedWhileRightHeld:
                    Down(answer);
                    host.RunFor(1);
                    host.Key(KeyCode.Alpha0 + other);
                    break;
                // Key and pointer are on different numbers, which shows that the gate looks at
                // both kinds of input together and not at each by itself.
                case Palm.KeyAndPointerOnAnother:
                    Down(answer);
                    host.PointerToDesign(otherDigit.GetComponent<RectTransform>()!.DesignRect.Center);
                    host.PointerDown();
                    break;
                case Palm.PointerOnRightAndWrongKey:
                    host.PointerToDesign(rightDigit.GetComponent<RectTransform>()!.DesignRect.Center);
                    host.PointerDown();
                    host.RunFor(1);
                    Down(other);
                    break;
                // Enter holds the right number through the ring while a digit key names another.
                // Enter goes into the held list by hand because Down handles digits alone.
                case Palm.FocusEnterAndAnotherKey:
                    var focus = host.FindComponent<ButtonFocus>()!;
                    host.Key(KeyCode.Tab);
                    for (int i = 0; i < 20 && focus.Focused?.gameObject != rightDigit; i++) host.Key(KeyCode.Right);
                    host.HoldKey(KeyCode.Enter, true);
                    held.Add(KeyCode.Enter);
                    Down(other);
                    break;
            }
            // Waits longer than the three-second hold, so a count that was still running would
            // have time to finish and raise passed.
            host.RunFor(3.5f);
            // Lets everything go before checking. The pointer is released in the key cases too,
            // which keeps the clean-up the same for all of them.
            foreach (var k in held) host.HoldKey(k, false);
            host.PointerUp();
            host.Step();

            Assert.Equal(0, passed);
            Assert.False(gate.IsOpen, $"the gate for {answer} stayed open ({how})");
            // Leaves a short gap with nothing pressed before the gate is asked again.
            host.RunFor(0.2f);
        }
        Assert.Empty(GameHost.Opened);
    }

    /// <summary>
    /// Checks the list of opened links on both sides of the gate: empty while it asks, exactly one
    /// entry after the hold. The list has to be empty when the test starts, or the first check
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("Canvas/RateUs")]
    [InlineData("Canvas/MoreGames")]
    [InlineData("Canvas/Privacy")]
    public void Rate_us_and_the_outside_links_open_only_after_the_gate(string button)
    {
        using var host = Menu();
        host.ClickInterface(host.Get(button));
        Assert.True(Gate(host).IsOpen);
        Assert.Empty(GameHost.Opened);
        HoldAnswer(host);
        Assert.Single(GameHost.Opened);
        Assert.StartsWith("https://", GameHost.Opened[0]);
    }

    /// <summary>
    /// Pressing the button must bring up the gate and leave the corner closed; the hold opens it.
    /// The buttons the ring can reach are then compared by their path in the scene, so a menu
    /// button showing behind the corner would fail the test.
    /// </summary>
    [Fact]
    public void The_corner_opens_only_through_the_gate_and_holds_only_grown_up_buttons()
    {
        using var host = Menu();
        host.ClickInterface(host.Get("Canvas/GrownUpsButton"));
        Assert.False(GrownUpsCorner.Instance!.IsOpen);
        HoldAnswer(host);
        Assert.True(GrownUpsCorner.Instance!.IsOpen);
        // The dim layer keeps the child's menu out of reach while the corner is open.
        var reachable = host.FindComponent<ButtonFocus>()!.ReachableButtons();
        Assert.All(reachable, b => Assert.Contains("/GrownUpsCorner/", b.gameObject.Path));
        host.Key(KeyCode.Escape);
        Assert.False(GrownUpsCorner.Instance.IsOpen);
    }

    /// <summary>
    /// The ads button has two rows because one press writes two keys, spelled differently. The
    /// names of the other keys come from AccessSettings where it has a constant for them.
    /// </summary>
    public static TheoryData<string, string, int> Settings => new()
    {
        // button, key, value stored after one press (from a first run)
        { "SoundButton", "SoundValue", 0 },
        { "MusicButton", "MusicValue", 0 },
        { "ScanningButton", AccessSettings.SwitchScanKey, 1 },
        { "PaceButton", AccessSettings.ScanPaceKey, 4000 },
        { "ClockButton", AccessSettings.LevelClockKey, 0 },
        { "AdsButton", "removeads", 1 },
        { "AdsButton", "RemoveAds", 1 },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_corner_setting_is_stored_when_pressed_and_undone_by_pressing_again(string button, string key, int value)
    {
        using var host = Menu();
        OpenCorner(host);
        // The fallback of -1 marks a key that is not stored yet, which is different from a stored
        // 0.
        int before = host.Store.GetInt(key, -1);
        host.ClickInterface(host.Get("Canvas/GrownUpsCorner/Card/" + button));
        Assert.Equal(value, host.Store.GetInt(key, -1));
        // The switches act at once on the menu that is showing, not only on the next scene.
        if (button == "SoundButton") Assert.True(host.Get("Canvas/ClickSound").GetComponent<AudioSource>()!.mute);
        if (button == "MusicButton") Assert.True(host.Get("Canvas/MenuMusic").GetComponent<AudioSource>()!.mute);
        // The pace is stored in milliseconds and read in seconds: 4000 becomes 4.
        if (button == "PaceButton") Assert.Equal(4f, AccessSettings.ScanSeconds);
        // The pace is left out of the second press because it is not a switch between 0 and 1, so
        // 1 - value would mean nothing for it.
        if (key != AccessSettings.ScanPaceKey)
        {
            host.ClickInterface(host.Get("Canvas/GrownUpsCorner/Card/" + button));
            // After the second press the value is back to what was stored before. If nothing was
            // stored, the opposite of the pressed value is expected: sound goes to 0 and back to
            // 1, scanning to 1 and back to 0.
            Assert.Equal(before == -1 ? 1 - value : before, host.Store.GetInt(key, -1));
        }
    }

    /// <summary>
    /// Follows the setting from the corner into play. The fake ads go into the world before the
    /// corner is opened, and their counters then show what the game asked for in the gameplay
    /// scene.
    /// </summary>
    [Fact]
    public void No_ads_writes_both_keys_says_what_it_turns_off_and_what_stays_and_stops_the_next_interstitial()
    {
        using var host = Menu();
        var ads = FakeAds.Install(host.World);
        OpenCorner(host);
        host.ClickInterface(host.Get("Canvas/GrownUpsCorner/Card/AdsButton"));
        // Both keys are compared as a pair, so writing just one of them fails.
        Assert.Equal((1, 1), (host.Store.GetInt("removeads"), host.Store.GetInt("RemoveAds")));
        Assert.Equal("Ads are off", host.Label("Canvas/GrownUpsCorner/Card/AdsButton/State").text);
        var words = host.Label("Canvas/GrownUpsCorner/Card/AdsWords").text;
        Assert.Contains("after a finished", words);
        Assert.Contains("Free-coin videos stay", words);

        // The next finished level asks for no interstitial; free coins still pay.
        host.World.Scenes.Register(GameSetup.GameplayScene, "GamePlay", s => Scenes.GameplaySceneBuilder.Build(s, Catalog()));
        // Leaves the menu for a real level in the same host, so the stored choice is what carries
        // over. Placing Sun and Moon finishes that level, the moment an interstitial could come.
        host.LoadScene(GameSetup.GameplayScene);
        host.RunFrames(3);
        host.Place("Sun");
        host.Place("Moon");
        Assert.True(host.Play().levelCompletePanel.activeSelf);
        Assert.Equal(0, ads.Interstitials);
        // The counter of rewarded videos must rise although ads are off, since a child asks for
        // these to earn coins.
        Ads.Instance!.RewardedAd();
        Assert.Equal(1, ads.Rewarded);
    }

    [Fact]
    public void No_ads_takes_the_More_games_tiles_away_at_once_and_ads_on_again_brings_them_back_with_the_next_menu()
    {
        using var host = Menu();
        // Looks the tiles up again at each call, so the last check sees those of the reloaded menu
        // and not the earlier ones. Asking for LoadCp as well as the name leaves out other objects
        // whose names happen to start the same way.
        GameObject[] Tiles() => host.World.AllObjects().Where(o => o.name.StartsWith("Tile", StringComparison.Ordinal) && o.GetComponent<LoadCp>() != null).ToArray();
        Assert.Equal(3, Tiles().Count(t => t.activeInHierarchy));
        OpenCorner(host);
        host.ClickInterface(host.Get("Canvas/GrownUpsCorner/Card/AdsButton"));
        host.Step();
        // Checks each tile's own switch, not whether it is visible: a tile hidden just because its
        // parent is off would not satisfy this.
        Assert.All(Tiles(), t => Assert.False(t.activeSelf));

        // On again: not while this menu stands (the corner just closes over it), but with the next one.
        host.ClickInterface(host.Get("Canvas/GrownUpsCorner/Card/AdsButton"));
        host.ClickInterface(host.Get("Canvas/GrownUpsCorner/Card/DoneButton"));
        host.Step();
        Assert.All(Tiles(), t => Assert.False(t.activeSelf));
        host.LoadScene(GameSetup.MenuScene);
        host.RunFor(1);
        Assert.Equal(3, Tiles().Count(t => t.activeInHierarchy));
    }

    /// <summary>
    /// The store is filled with progress and with grown-up choices that differ from a first run, so
    /// a reset that wiped everything would show up in the last line.
    /// </summary>
    [Fact]
    public void Reset_progress_asks_first_then_clears_coins_and_levels_and_keeps_the_grown_up_choices()
    {
        using var host = Menu(s =>
        {
            s.SetInt("Coins", 900);
            s.SetInt("Category", 3);
            s.SetInt("FruitLevelNo", 7);
            s.SetInt("SoundValue", 0);
            s.SetInt("removeads", 1);
            s.SetInt("RemoveAds", 1);
            s.SetInt(AccessSettings.SwitchScanKey, 1);
        });
        OpenCorner(host);
        host.ClickInterface(host.Get("Canvas/GrownUpsCorner/Card/ResetButton"));
        Assert.True(GrownUpsCorner.Instance!.IsConfirming);
        // No must close the question and leave the 900 coins alone, while the corner stays usable
        // for the second try.
        host.ClickInterface(host.Get("Canvas/GrownUpsCorner/ConfirmReset/Card/NoButton"));
        Assert.False(GrownUpsCorner.Instance.IsConfirming);
        Assert.Equal(900, host.Store.GetInt("Coins"));

        host.ClickInterface(host.Get("Canvas/GrownUpsCorner/Card/ResetButton"));
        host.ClickInterface(host.Get("Canvas/GrownUpsCorner/ConfirmReset/Card/YesButton"));
        host.RunFrames(3);
        // The progress keys must be gone altogether, not set to 0, so the next read finds the same
        // as on a first run.
        Assert.False(host.Store.HasKey("Category"));
        Assert.False(host.Store.HasKey("FruitLevelNo"));
        // A fresh wallet, as on a first run.
        Assert.Equal(50, host.Store.GetInt("Coins"));
        Assert.Equal("50", host.Label("Canvas/CoinBox/Amount").text);
        Assert.Equal((0, 1, 1, 1), (host.Store.GetInt("SoundValue"), host.Store.GetInt("removeads"), host.Store.GetInt("RemoveAds"), host.Store.GetInt(AccessSettings.SwitchScanKey)));
    }

    /// <summary>
    /// An answer is stored before the button is pressed, so the form can come only from the
    /// grown-up's request and not from a missing answer.
    /// </summary>
    [Fact]
    public void Privacy_choices_show_the_consent_form_again_over_the_menu_even_after_an_answer()
    {
        using var host = Menu();
        var sdk = new PicturePuzzle.Sdk.Desktop.Consent.DesktopConsentSdk(host.World, host.DataFolder);
        ConsentPlatform.Sdk = sdk;
        try
        {
            sdk.Settle(PicturePuzzle.Sdk.Desktop.Consent.ConsentAnswer.Consent);
            OpenCorner(host);
            host.ClickInterface(host.Get("Canvas/GrownUpsCorner/Card/PrivacyButton"));
            Assert.False(GrownUpsCorner.Instance!.IsOpen);
            // Finds the form by its tag and counts it only while it is active, so null means that
            // no form is showing, whether it was removed or just hidden.
            GameObject? Form() => host.World.AllObjects().FirstOrDefault(o => o.CompareTag(PicturePuzzle.Sdk.Desktop.Consent.ConsentFormView.Tag) && o.activeInHierarchy);
            Assert.True(host.RunUntil(() => Form() != null, 30), "no consent form");
            host.RunFor(1);
            // Picks the opposite of the stored answer; otherwise the check on StoredAnswer could
            // not tell a new answer from the old one.
            host.ClickInterface(Form()!.transform.Find("Card/DoNotConsent")!.gameObject);
            Assert.True(host.RunUntil(() => Form() == null, 30));
            host.RunFrames(3);
            Assert.Equal(PicturePuzzle.Sdk.Desktop.Consent.ConsentAnswer.DoNotConsent, sdk.StoredAnswer);
            Assert.Equal(GameSetup.MenuScene, host.World.Scenes.ActiveScene.buildIndex);
            // Back in the corner, without a second gate: the grown-up is still there.
            Assert.True(GrownUpsCorner.Instance.IsOpen);
            Assert.False(GrownUpsGate.Instance!.IsOpen);
            Assert.Empty(host.Log.Errors);
        }
        finally
        {
            // The SDK is held in a static property, so it is cleared even when an assertion fails;
            // tests that run afterwards would otherwise use this host's SDK.
            ConsentPlatform.Sdk = null;
        }
    }

    /// <summary>
    /// Tab brings the ring out on Play, Enter presses it and shows screen 1, and Escape returns to
    /// screen 0, with no pointer used.
    /// </summary>
    [Fact]
    public void The_menu_is_worked_by_the_keys_and_Escape_goes_back_a_screen()
    {
        using var host = Menu();
        var menu = host.FindComponent<mainMenue>()!;
        host.Key(KeyCode.Tab);
        Assert.Equal("PlayButton", host.FindComponent<ButtonFocus>()!.Focused?.name);
        host.Key(KeyCode.Enter);
        Assert.True(menu.screens[1].activeSelf);
        host.RunFor(1);
        host.Key(KeyCode.Escape);
        Assert.True(menu.screens[0].activeSelf);
    }

    /// <summary>
    /// Order is part of what is checked here, as the arrays are compared item by item. A child who
    /// scans with one switch waits through the buttons in this order, so a screen's own choices
    /// have to come before the shared bar.
    /// </summary>
    [Fact]
    public void The_ring_starts_on_and_goes_first_through_the_screen_s_own_choices_and_the_corner_goes_down_one_column_then_the_other()
    {
        using var host = Menu();
        var focus = host.FindComponent<ButtonFocus>()!;
        var menu = host.FindComponent<mainMenue>()!;
        string[] Ring() => focus.ReachableButtons().Select(b => b.name).ToArray();
        // The buttons shared by the three menu screens. They come last on each of them, and the
        // open corner's list below has none of the menu's own, as they lie under it.
        string[] bar = ["FreeCoins", "SoundButton", "MusicButton", "RateUs", "MoreGames", "Privacy", "GrownUpsButton"];

        Assert.Equal(["PlayButton", "AlbumButton", .. bar], Ring());
        menu.activeScreen(1);
        host.RunFor(1);
        Assert.Equal(["ModeEasy", "ModeFun", "BackButton", .. bar], Ring());
        host.Key(KeyCode.Tab);
        Assert.Equal("ModeEasy", focus.Focused?.name);
        menu.activeScreen(2);
        host.RunFor(1);
        Assert.Equal([.. PictureCategories.All.Select(c => c.Name + "Button"), "BackButton", .. bar], Ring());
        // No second Tab was pressed: when the screen changes, the ring moves by itself from
        // ModeEasy to the first choice of the new screen.
        Assert.Equal(PictureCategories.All[0].Name + "Button", focus.Focused?.name);

        menu.activeScreen(0);
        host.RunFor(1);
        OpenCorner(host);
        host.RunFor(1);
        Assert.Equal(["LanguageButton", "SoundButton", "MusicButton", "ClockButton", "PiecesButton", "ScanningButton", "PaceButton",
            "DoneButton", "AdsButton", "PrivacyButton", "ResetButton"], Ring());
    }

    /// <summary>
    /// The loop runs 8 * 60 + 30 = 510 frames of a sixtieth of a second, or 8.5 seconds. At 1000 ms
    /// that holds 8 whole steps, at 4000 ms 2. The extra half second keeps the end of the run away
    /// from the moment a step is due.
    /// </summary>
    [Theory]
    [InlineData(1000, 8)]
    [InlineData(4000, 2)]
    public void The_scanning_ring_steps_at_the_stored_pace(int pace, int steps)
    {
        using var host = Menu(s => { s.SetInt(AccessSettings.SwitchScanKey, 1); s.SetInt(AccessSettings.ScanPaceKey, pace); });
        var focus = host.FindComponent<ButtonFocus>()!;
        host.Step();
        int moves = 0;
        var last = focus.Focused;
        for (int i = 0; i < 8 * 60 + 30; i++)
        {
            host.Step(1f / 60f);
            // Counts changes of the focused button and not frames, comparing with the button seen
            // last.
            if (focus.Focused != last) { moves++; last = focus.Focused; }
        }
        // Where the count starts within a step decides one step more or less.
        Assert.InRange(moves, steps, steps + 1);
    }

    /// <summary>
    /// Nothing is pressed until Space, so the ring has to start and move by itself. Twelve looks,
    /// one second apart at a pace of one second, must find at least five different buttons; fewer
    /// would mean it is stuck or swinging between a few.
    /// </summary>
    [Fact]
    public void With_switch_scanning_the_ring_steps_by_itself_and_Space_presses()
    {
        using var host = Menu(s => { s.SetInt(AccessSettings.SwitchScanKey, 1); s.SetInt(AccessSettings.ScanPaceKey, 1000); });
        var focus = host.FindComponent<ButtonFocus>()!;
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            host.RunFor(1.0f);
            if (focus.Focused != null) seen.Add(focus.Focused.name);
        }
        Assert.True(seen.Count >= 5, string.Join(", ", seen));
        // Waits for the ring to come round to Play, as its place after the first loop is not
        // fixed. Space then has to press the button the ring is on.
        Assert.True(host.RunUntil(() => focus.Focused?.name == "PlayButton", 60 * 20));
        host.Key(KeyCode.Space);
        Assert.True(host.FindComponent<mainMenue>()!.screens[1].activeSelf);
    }
}
