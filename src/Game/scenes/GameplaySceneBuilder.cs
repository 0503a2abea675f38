/*
 * Puts the gameplay scene together in one pass, through the three-argument Build that the two
 * shorter overloads call with templates and a cut function drawn from the same catalog. World
 * objects and sounds are made first, then the canvas with its panels, and last the components that
 * run the game, since those are wired to objects that must already exist. The panel methods only
 * make objects and hand back, as a root or a small record, the ones that later wiring needs.
 * Control runs the other way at play time: a button press goes through the local Do wrapper to the
 * GamePlay component, which holds the panel roots given to it here.
 */
using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;

namespace PicturePuzzle.Game.Scenes;

/// <summary>
/// Builds the gameplay scene (build index 3): the sky, the picture board with its outlines, the
/// tray of loose pieces, the in-play bar (pause, category, picture name, clock, coins), the pause,
/// level-complete, time's-up and no-picture panels, confetti, sounds and music. Only the current
/// level is built, by <see cref="GamePlay"/> on the first frame, from the six template lists.
/// </summary>
public static class GameplaySceneBuilder
{
    /// <summary>
    /// Fully transparent, used as the fill of layers that should show only their stroke, such as
    /// the clock's hands and the tray's inner line.
    /// </summary>
    private static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>
    /// The templates and the cut function must come from one catalog: a cut is asked for by
    /// category and index, and both would name other pictures in a different catalog.
    /// </summary>
    public static void Build(Scene scene) =>
        Build(scene, GameplayLevels.Templates, (c, i, n) => GameplayLevels.CutTemplate(LevelLibrary.Shared, c, i, n));

    /// <summary>
    /// These templates are made anew on each call, unlike the shared ones, which are made once per
    /// process. Cuts still go through the common cache, which compares the level object itself, so
    /// levels of two catalogs are not mixed up there.
    /// </summary>
    public static void Build(Scene scene, LevelCatalog catalog) =>
        Build(scene, GameplayLevels.TemplatesFor(catalog), (c, i, n) => GameplayLevels.CutTemplate(catalog, c, i, n));

    /// <param name="cutLevels">The pictures cut into more pieces (see <see cref="GamePlay.cutLevels"/>); without it every picture is played as drawn.</param>
    public static void Build(Scene scene, ObjectTemplate[][] levels, Func<int, int, int, Task<ObjectTemplate>?>? cutLevels = null)
    {
        UiKit.MainCamera(Palette.Sky, z: -10);

        Backdrop();

        var tray = new GameObject("Tray");
        // The tray's centre, (575, 25), is carried by the object, so its art is drawn around its
        // own origin. World units equal design units, which lets the level-complete card use the
        // same rectangle on the canvas.
        tray.transform.localPosition = new Vector3(GameplayLayout.Tray.Center, 0);
        // At BoardOrder (-20) the tray lies over the backdrop (-100 and -99) and under the
        // outlines (10) and loose pieces (30).
        tray.AddComponent<ShapeRenderer>(r => { r.art = TrayArt(); r.sortingOrder = GameplayLayout.BoardOrder; });

        // Handed to GamePlay as parentObj. Standing at PictureCenter, it makes the local origin of
        // anything placed under it the middle of the picture, (-330, 25).
        var levelParent = new GameObject("Level");
        levelParent.transform.localPosition = new Vector3(GameplayLayout.PictureCenter, 0);

        // Needed before any panel is built, because the button wrapper and the pause panel's
        // switches play the click from it.
        var sounds = Sounds();

        // Starts null because the buttons are built before the GamePlay component, while the
        // component needs the panels those buttons sit on. The lambdas capture the variable and
        // not its value, so a button made now reaches the component assigned further down.
        GamePlay? play = null;
        Action Do(Action<GamePlay> a) => () =>
        {
            // The click sounds before the action and outside the null check, so it is heard even
            // when there is no GamePlay to act on.
            sounds.Click.Play();
            if (play != null) a(play);
        };

        // ---- interface ----
        var canvas = UiKit.Canvas("GameplayUI");
        var hud = InPlayBar(canvas, Do);
        var effects = Effects(canvas);
        var pause = PausePanel(canvas, Do, sounds.Click);
        var failed = FailedPanel(canvas, Do);
        var complete = CompletePanel(canvas, Do);
        var empty = NoPicturePanel(canvas, Do);

        // Sits at y 560, 20 units above the screen's top edge at 540, with a spawn area 1800 wide,
        // so the burst starts out of view across nearly the full width. It is left inactive and
        // handed to GamePlay as LevelCompleteParticle.
        var confetti = UiKit.Node(canvas, "LevelCompleteParticle", new Vector2(0, 560), new Vector2(10, 10), active: false);
        confetti.AddComponent<ParticleBurst>(b => { b.count = 180; b.spawnArea = new Vector2(1800, 40); b.lifetime = 3f; });

        LoaderKit.Build(canvas);

        // ---- controllers: the clock and the panel logic start after the level is built ----
        var wallet = new GameObject("Wallet", canvas.transform);
        // The coin label of the bar and the reward label of the level-complete card go to two
        // different components, so the total and the reward are shown independently.
        wallet.AddComponent<Coins>(c => c.CoinsText = new[] { hud.CoinText });
        wallet.AddComponent<CounterText>(c => c.CashTexts = new[] { complete.RewardText });

        var manager = new GameObject("GamePlay");
        // The variable is filled only when AddComponent returns. Components below that copy it
        // into a field, such as GameplayHud and PiecePlacer, must therefore stay after this
        // statement, or they would be given null.
        play = manager.AddComponent<GamePlay>(g =>
        {
            g.pausePanel = pause.Root;
            g.levelFailedPanel = failed;
            g.levelCompletePanel = complete.Root;
            g.gamePlayPanel = hud.Root;
            g.particleCamera = effects;
            // The six lists are picked by fixed position, in the order of LevelCatalog.Categories
            // that TemplatesFor follows. Reordering the categories without changing these lines
            // would put pictures under the wrong category, and an array with fewer than six
            // entries throws here.
            g.AnimalLevels = levels[0];
            g.ThingsLevels = levels[1];
            g.FoodLevels = levels[2];
            g.FruitLevels = levels[3];
            g.ShapesLevels = levels[4];
            g.CarsLevels = levels[5];
            g.ShapePlacedSound = sounds.Snap;
            g.winSound = sounds.Win;
            g.LevelCompleteParticle = confetti;
            g.nextBtn = complete.Next.gameObject;
            g.DoubleBtn = complete.Double;
            g.parentObj = levelParent;
            g.cutLevels = cutLevels;
        });
        manager.AddComponent<GameTimer>(t =>
        {
            // The bar and the pause card each have a clock label; giving both to the one timer
            // keeps them on the same time.
            t.timerText = new[] { hud.ClockText, pause.ClockText };
            t.elapsedTime = 60;
        });
        manager.AddComponent<GameplayHud>(h =>
        {
            h.play = play;
            h.title = hud.Title;
            h.chip = hud.ChipText;
            h.chipPanel = hud.Chip.GetComponent<UIImage>();
            h.noPicturePanel = empty;
            // The category chip, the clock and the picture name form this group. The pause button
            // and the coins are left out of it.
            h.levelOnly = new[] { hud.Chip, hud.ClockPill, hud.Title.gameObject };
        });
        // ---- playing without a pointer, and help for a child who is stuck ----
        var ring = FocusRing.Build();
        var helpers = new GameObject("PlayAccess");
        // The piece placer and the button focus below are given the same ring object, so a change
        // to how one of them uses the ring can affect the other.
        helpers.AddComponent<PiecePlacer>(p => { p.play = play; p.ring = ring; });
        helpers.AddComponent<PlayHelp>(h => h.missSound = sounds.Miss);
        // Escape resumes only while the pause panel is showing and does nothing otherwise. It
        // calls GamePlay directly instead of going through Do, so no click is played from here.
        helpers.AddComponent<ButtonFocus>(f => { f.ring = ring; f.onEscape = () => { if (play.pausePanel.activeInHierarchy) play.resumeBtnClicked(); }; });
        helpers.AddComponent<FocusPause>(f => f.play = play);
        // A hand that shows how a piece goes, for a child who cannot read yet (a root at the
        // world's origin: it draws in world units).
        new GameObject("HelpingHand").AddComponent<HelpingHand>(h => h.play = play);

        new GameObject("SoundMusic").AddComponent<SoundMusic>(s =>
        {
            s.SoundBtn = pause.SoundButton;
            s.MusicBtn = pause.MusicButton;
            // Effects and music are kept in separate arrays to match the two switches. A source
            // added to Sounds() has to be listed in one of them as well, or SoundMusic is not told
            // of it.
            s.Game_Sounds = new[] { sounds.Snap, sounds.Win, sounds.Click, sounds.Miss };
            s.Game_Musics = new[] { sounds.Music };
        });
        AdsKit.CallingFn();
    }

    // ---------------------------------------------------------------- the scene's parts, in the order they are made

    private sealed record SceneSounds(AudioSource Snap, AudioSource Win, AudioSource Click, AudioSource Miss, AudioSource Music);

    /// <summary>
    /// Gives each sound an object and source of its own under one parent, so starting one does not
    /// take the source of another. Only the music is set to loop and to play on enable; the other
    /// four wait for a Play call.
    /// </summary>
    private static SceneSounds Sounds()
    {
        var sounds = new GameObject("Sounds");
        var snap = new GameObject("ShapePlacedSound", sounds.transform).AddComponent<AudioSource>(a => a.clip = GameSounds.Snap);
        var win = new GameObject("WinSound", sounds.transform).AddComponent<AudioSource>(a => a.clip = GameSounds.Win);
        var click = new GameObject("ClickSound", sounds.transform).AddComponent<AudioSource>(a => a.clip = GameSounds.Click);
        var boing = new GameObject("MissSound", sounds.transform).AddComponent<AudioSource>(a => a.clip = GameSounds.Boing);
        var music = new GameObject("GameMusic", sounds.transform).AddComponent<AudioSource>(a =>
        {
            a.clip = GameSounds.GameMusic;
            a.loop = true;
            a.playOnEnable = true;
            // Starts silent when the switch is off, rather than for one frame before the switch mutes it.
            a.mute = PrefKeys.IsMuted(PrefKeys.MusicValue);
        });

        // All five values have the same type, so the compiler would not notice two of them
        // swapped; the order must follow the record's: snap, win, click, miss, music.
        return new SceneSounds(snap, win, click, boing, music);
    }

    /// <summary>
    /// The handles that the wallet, the timer, GamePlay and GameplayHud are wired to. The pause
    /// button is not among them, as its action is fixed when it is made.
    /// </summary>
    private sealed record Bar(GameObject Root, GameObject Chip, Label ChipText, Label Title, GameObject ClockPill, Label ClockText, Label CoinText);

    /// <summary>The in-play bar along the top: pause, category chip, picture name, clock and coins.</summary>
    private static Bar InPlayBar(GameObject canvas, Func<Action<GamePlay>, Action> Do)
    {
        // The parts share the line y = 470. The clock and coin pills, 104 high, reach down to 418,
        // just clear of the board and tray, whose top is at 25 + 390 = 415.
        var hud = UiKit.Node(canvas, "GamePlayPanel", Vector2.Zero, new Vector2(1920, 1080));
        UiKit.IconButton(hud, "PauseButton", Icons.Pause, new Vector2(-860, 470), 120, Palette.Orange, Do(p => p.pauseBtnClicked()));
        var chip = UiKit.Panel(hud, "CategoryChip", new Vector2(-610, 470), new Vector2(340, 100), Palette.Purple, 50, 6);
        var chipText = UiKit.Text(chip, "Label", "", new Vector2(0, 2), 46, new Vector2(320, 90));
        // The title's box runs from x -440 to 140. The chip ends exactly at -440 and the clock
        // starts at 150, so widening any of the three makes them overlap. The text is empty until
        // GameplayHud, which is given this label, fills it.
        var title = UiKit.Text(hud, "Title", "", new Vector2(-150, 470), 84, new Vector2(580, 120), Palette.Sun);

        var clockPill = UiKit.Panel(hud, "Clock", new Vector2(300, 470), new Vector2(300, 104), Palette.Cream, 52, 6);
        UiKit.Picture(clockPill, "Icon", ClockIcon(), new Vector2(-95, 0), 0.72f);
        var clockText = UiKit.Text(clockPill, "Time", "", new Vector2(40, 2), 64, new Vector2(200, 96), Palette.SkyDeep);

        var coinPill = UiKit.Panel(hud, "Coins", new Vector2(735, 470), new Vector2(330, 104), Palette.Cream, 52, 6);
        UiKit.Picture(coinPill, "Icon", Icons.Coin, new Vector2(-110, 0), 0.8f);
        var coinText = UiKit.Text(coinPill, "Amount", "", new Vector2(35, 2), 64, new Vector2(230, 96), Palette.Gold);

        return new Bar(hud, chip, chipText, title, clockPill, clockText, coinText);
    }

    /// <summary>The dimmed sky with sparkles shown behind the pause panel.</summary>
    private static GameObject Effects(GameObject canvas)
    {
        // Despite its name this is a plain canvas node, not a camera; GamePlay receives it as
        // particleCamera. It brings the dimming for the pause panel, whose own overlay is made
        // with shade off.
        var effects = UiKit.Node(canvas, "ParticleCamera", Vector2.Zero, new Vector2(1920, 1080), active: false);
        effects.AddComponent<UIImage>(i => i.color = new Color32(30, 40, 90, 120));
        // The four sparkles have different periods, 2.6 to 3.5, so they do not bob in step.
        Sparkle(effects, new Vector2(-720, 300), 1.0f, 3.2f);
        Sparkle(effects, new Vector2(700, 260), 0.8f, 2.6f);
        Sparkle(effects, new Vector2(-640, -330), 0.7f, 2.9f);
        Sparkle(effects, new Vector2(760, -300), 1.1f, 3.5f);

        return effects;
    }

    private sealed record Pause(GameObject Root, Label ClockText, GameObject SoundButton, GameObject MusicButton);

    /// <summary>
    /// Takes the click sound besides Do because the two sound switches act on SoundMusic, not on
    /// GamePlay, and so have to play it themselves.
    /// </summary>
    private static Pause PausePanel(GameObject canvas, Func<Action<GamePlay>, Action> Do, AudioSource click)
    {
        var pause = ArtKit.Overlay(canvas, "PausePanel", shade: false);
        var pauseCard = ArtKit.Card(pause, new Vector2(860, 700), Palette.Cream);
        UiKit.Text(pauseCard, "Title", Texts.Get("Paused"), new Vector2(0, 250), 104, new Vector2(760, 140), Palette.Orange);
        var pauseClock = UiKit.Panel(pauseCard, "Clock", new Vector2(0, 120), new Vector2(300, 100), Palette.White, 50, 5);
        UiKit.Picture(pauseClock, "Icon", ClockIcon(), new Vector2(-95, 0), 0.7f);
        var pauseClockText = UiKit.Text(pauseClock, "Time", "", new Vector2(40, 2), 62, new Vector2(200, 96), Palette.SkyDeep);
        var resume = UiKit.Button(pauseCard, "ResumeButton", Texts.Get("Play"), new Vector2(0, -40), new Vector2(460, 150), Palette.Green,
            Do(p => p.resumeBtnClicked()), Icons.Play, 76);
        var resumePulse = ArtKit.Pulse(resume.gameObject);
        // Four buttons of size 130 stand 160 apart, at x -240, -80, 80 and 240, which leaves gaps
        // of 30; a fifth needs the row spaced again.
        UiKit.IconButton(pauseCard, "HomeButton", Icons.Home, new Vector2(-240, -230), 130, Palette.SkyDeep, Do(p => p.HomeBtnClicked()));
        UiKit.IconButton(pauseCard, "RetryButton", Icons.Retry, new Vector2(-80, -230), 130, Palette.Orange, Do(p => p.retry_btnClicked()));
        // SoundMusic is created after this panel, so its instance is looked up at the moment of
        // the press and not kept here. With no instance, the press only clicks.
        var soundBtn = UiKit.Switch(pauseCard, "SoundButton", Icons.Sound, new Vector2(80, -230), 130, Palette.Pink, () => { click.Play(); SoundMusic.Instance?.Set_Sound(); });
        var musicBtn = UiKit.Switch(pauseCard, "MusicButton", Icons.Music, new Vector2(240, -230), 130, Palette.Purple, () => { click.Play(); SoundMusic.Instance?.Set_Music(); });
        ArtKit.Entrance(pause, pauseCard, new List<GameObject>(), new List<GameObject>(), new[] { resumePulse });

        return new Pause(pause, pauseClockText, soundBtn, musicBtn);
    }

    /// <summary>
    /// Returns just the root: the words are set once as the panel is built, and both buttons
    /// already carry their actions, so nothing inside needs wiring later.
    /// </summary>
    private static GameObject FailedPanel(GameObject canvas, Func<Action<GamePlay>, Action> Do)
    {
        var failed = ArtKit.Overlay(canvas, "LevelFailedPanel", shade: false);
        var failedCard = ArtKit.Card(failed, new Vector2(860, 640), Palette.Cream);
        UiKit.Text(failedCard, "Title", Texts.Get("TimesUp"), new Vector2(0, 210), 110, new Vector2(800, 150), Palette.Red);
        UiKit.Text(failedCard, "Hint", Texts.Get("TryAgain"), new Vector2(0, 80), 60, new Vector2(760, 90), Palette.SkyDeep);
        var again = UiKit.Button(failedCard, "RetryButton", Texts.Get("Again"), new Vector2(110, -130), new Vector2(440, 150), Palette.Green,
            Do(p => p.retry_btnClicked()), Icons.Retry, 72);
        UiKit.IconButton(failedCard, "HomeButton", Icons.Home, new Vector2(-250, -130), 150, Palette.SkyDeep, Do(p => p.HomeBtnClicked()));
        ArtKit.Entrance(failed, failedCard, new List<GameObject>(), new List<GameObject>(), new[] { ArtKit.Pulse(again.gameObject) });

        return failed;
    }

    private sealed record Complete(GameObject Root, Label RewardText, Button Next, Button Double);

    /// <summary>
    /// Positions inside the card are measured from the tray's centre, not the screen's. The
    /// returned labels and buttons go to CounterText and GamePlay.
    /// </summary>
    private static Complete CompletePanel(GameObject canvas, Func<Action<GamePlay>, Action> Do)
    {
        // The card stands over the emptied tray, so the finished picture stays in view.
        var complete = ArtKit.Overlay(canvas, "LevelCompletePanel", shade: false);
        // Only an anchor: it moves the card's origin to the tray's centre, and its own size of 10
        // by 10 is not the card's.
        var side = UiKit.Node(complete, "Side", GameplayLayout.Tray.Center, new Vector2(10, 10));
        // Over the emptied tray, a little larger and with its corners drawn round the same centres,
        // so the card's frame covers the tray's whole: one edge, no second one showing at the
        // corners. The tray's shadow still shows beneath it; no lip, which read as a strip here.
        const float cover = 5;
        // The tray's 650 by 780 grows by 5 on each side to 660 by 790. Centred at y 25, the card
        // ends at 25 - 395 = -370, exactly the top of the banner strip, so a larger cover or a
        // lower tray would run into the strip.
        var completeCard = ArtKit.Card(side, new Vector2(GameplayLayout.Tray.Width, GameplayLayout.Tray.Height) + new Vector2(2 * cover),
            Palette.Cream, radius: 60 + cover, lip: false);
        var ribbon = UiKit.Panel(completeCard, "Ribbon", new Vector2(0, 305), new Vector2(590, 130), Palette.Pink, 60, 8);
        UiKit.Text(ribbon, "Title", Texts.Get("WellDone"), new Vector2(0, 4), 96, new Vector2(570, 120), Palette.White);
        var stars = new List<GameObject>
        {
            // Below the ribbon, clear of its lettering even at the top of their bounce.
            UiKit.Picture(completeCard, "Star1", Icons.Star, new Vector2(-170, 150), 1.25f).gameObject,
            UiKit.Picture(completeCard, "Star2", Icons.Star, new Vector2(0, 145), 1.6f).gameObject,
            UiKit.Picture(completeCard, "Star3", Icons.Star, new Vector2(170, 150), 1.25f).gameObject,
        };
        // Fills y -60 to 60 on the card, while Next below it begins at -70. The no-video sign laid
        // over this spot is 128 high and reaches -64, so there are only 6 units to spare.
        var reward = UiKit.Panel(completeCard, "Reward", new Vector2(0, 0), new Vector2(400, 120), Palette.White, 60, 6);
        UiKit.Picture(reward, "Coin", Icons.Coin, new Vector2(-120, 0), 1.0f);
        UiKit.Text(reward, "Plus", "+", new Vector2(-40, 4), 80, new Vector2(60, 110), Palette.Gold);
        // The zero is a placeholder text until CounterText, which holds this label in CashTexts,
        // writes the amount.
        var rewardText = UiKit.Text(reward, "Amount", "0", new Vector2(70, 4), 88, new Vector2(200, 110), Palette.Gold);
        var next = UiKit.Button(completeCard, "NextButton", Texts.Get("Next"), new Vector2(0, -135), new Vector2(460, 130), Palette.Green,
            Do(p => p.nextBtnClicked()), Icons.Next, 72);
        // Home, double and retry share the bottom row, so the card ends above the banner strip.
        var doubleBtn = UiKit.Button(completeCard, "DoubleButton", Texts.Get("Double"), new Vector2(0, -275), new Vector2(260, 120), Palette.Purple,
            Do(p => p.DoubleReward()), Icons.TwoCoins, 66);
        // Over the reward it would have doubled, between the stars and Next: clear of every button and the title.
        NoVideoSign.Attach(doubleBtn.gameObject, completeCard, Vector2.Zero, new Vector2(560, 128));
        var nextPulse = ArtKit.Pulse(next.gameObject);
        // Home ends at x -160, Double spans -130 to 130 and Retry starts at 160, so the bottom row
        // has gaps of 30.
        UiKit.IconButton(completeCard, "HomeButton", Icons.Home, new Vector2(-215, -275), 110, Palette.SkyDeep, Do(p => p.HomeBtnClicked()));
        UiKit.IconButton(completeCard, "RetryButton", Icons.Retry, new Vector2(215, -275), 110, Palette.Orange, Do(p => p.retry_btnClicked()));
        // The stars go in as a list of their own, apart from the pulse of the Next button; the
        // pause and time's-up panels pass an empty list in that place.
        ArtKit.Entrance(complete, completeCard, stars, new List<GameObject>(), new[] { nextPulse });

        // Next and Double are both buttons, so swapping them would still compile and would give
        // GamePlay the wrong one for each role.
        return new Complete(complete, rewardText, next, doubleBtn);
    }

    /// <summary>
    /// Goes to GameplayHud instead of GamePlay. Its overlay is made with shade on, unlike the other
    /// three panels, and Home is the only button on it.
    /// </summary>
    private static GameObject NoPicturePanel(GameObject canvas, Func<Action<GamePlay>, Action> Do)
    {
        var empty = ArtKit.Overlay(canvas, "NoPicturePanel", shade: true);
        var emptyCard = ArtKit.Card(empty, new Vector2(900, 560), Palette.Cream);
        UiKit.Text(emptyCard, "Title", Texts.Get("NoPicture"), new Vector2(0, 150), 96, new Vector2(860, 130), Palette.Orange);
        UiKit.Text(emptyCard, "Hint", Texts.Get("PickAnother"), new Vector2(0, 30), 56, new Vector2(840, 90), Palette.SkyDeep);
        UiKit.Button(emptyCard, "HomeButton", Texts.Get("Home"), new Vector2(0, -150), new Vector2(480, 150), Palette.SkyDeep,
            Do(p => p.HomeBtnClicked()), Icons.Home, 72);

        return empty;
    }

    // ---------------------------------------------------------------- pieces of the interface

    private static void Sparkle(GameObject parent, Vector2 pos, float scale, float period) =>
        UiKit.Picture(parent, "Sparkle", Icons.Star, pos, scale)
            .gameObject.AddComponent<Animator>(a => { a.animation = LoopAnimation.Bob; a.amplitude = 18; a.period = period; });

    /// <summary>
    /// Layers are painted in order: the face, the hands, then the red hub that hides where the
    /// hands meet. With y up, the hands point to twelve and to about four o'clock.
    /// </summary>
    private static VectorArt ClockIcon() => new(new[]
    {
        new VectorLayer(SvgPath.Circle(0, 0, 44), Palette.White, Palette.Ink, 7),
        new VectorLayer("M 0 0 L 0 30 M 0 0 L 20 -10", Clear, Palette.Ink, 8),
        new VectorLayer(SvgPath.Circle(0, 0, 6), Palette.Red),
    });

    // ---------------------------------------------------------------- the world behind the picture

    private static void Backdrop()
    {
        // Left at the world's origin, so the positions given to its children are world positions.
        var root = new GameObject("Backdrop");
        // The height -560 appears twice, as the object's position and as placedAt, and the two
        // have to be changed together.
        Art(root, "Hills", new Vector2(0, -560), ArtKit.Hills(-520, 250, 620, 30, 230, placedAt: -560), 0);
        // One piece of art serves all three clouds; their sizes differ only by the scale set on
        // each object.
        var cloud = ArtKit.Cloud();
        Art(root, "Cloud1", new Vector2(-880, 300), cloud, 1);
        Art(root, "Cloud2", new Vector2(900, -200), cloud, 1).transform.localScale = new Vector3(0.8f, 0.8f, 1);
        Art(root, "Cloud3", new Vector2(130, 330), cloud, 1).transform.localScale = new Vector3(0.6f, 0.6f, 1);
    }

    /// <summary>
    /// The order is an offset from BackgroundOrder (-100). It has to stay below 80, since -100 + 80
    /// is the tray's own order and the scenery would no longer be sure to lie behind it.
    /// </summary>
    private static GameObject Art(GameObject parent, string name, Vector2 pos, VectorArt art, int order)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.localPosition = new Vector3(pos, 0);
        go.AddComponent<ShapeRenderer>(r => { r.art = art; r.sortingOrder = GameplayLayout.BackgroundOrder + order; });
        return go;
    }

    private static VectorArt TrayArt()
    {
        var t = GameplayLayout.Tray;
        float w = t.Width, h = t.Height;
        return new VectorArt(new[]
        {
            new VectorLayer(SvgPath.RoundedRect(-w / 2 + 10, -h / 2 - 14, w, h, 60), new Color32(40, 60, 90, 60)),
            new VectorLayer(SvgPath.RoundedRect(-w / 2, -h / 2, w, h, 60), Palette.Cream, Palette.Ink, 8),
            new VectorLayer(SvgPath.RoundedRect(-w / 2 + 22, -h / 2 + 22, w - 44, h - 44, 44), Clear, new Color32(240, 222, 186), 6),
        });
    }
}
