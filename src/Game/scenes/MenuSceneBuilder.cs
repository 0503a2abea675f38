using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;

namespace PicturePuzzle.Game.Scenes;

/// <summary>
/// The main menu (build index 2): a home screen with a big Play button, a choice of two modes, the
/// six picture categories, and along the top the coins, free coins, sound and music switches,
/// rate-us and outside links.
/// </summary>
public static class MenuSceneBuilder
{
    public const string MoreGamesLink = "https://play.google.com/store/apps/developer?id=Qorv+Games";
    public const string PrivacyLink = "https://qorv.com/privacy";

    public static readonly string[] ModeNames = ["Easy", "Fun"];

    /// <summary>The album's place among the menu's screens.</summary>
    public const int AlbumScreen = 3;

    public static readonly Vector2 SunAt = new(858, 250);

    /// <summary>Where the bubble saying there is no video just now shows on the menu, and its size.</summary>
    public static readonly Vector2 NoVideoAt = new(-735, 464), NoVideoSize = new(450, 116);
    public const float SunScale = 0.6f;

    public static void Build(Scene scene)
    {
        UiKit.MainCamera(Palette.BehindBackdrop);

        var canvas = UiKit.Canvas();
        // Smaller, in the strip right of the category cards and below the buttons along the top.
        MenuArt.Backdrop(canvas, Palette.Sky, SunAt, SunScale);

        var music = new GameObject("MenuMusic", canvas.transform).AddComponent<AudioSource>(a =>
        {
            // The tune starts with the scene, a frame before SoundMusic applies the switch; starting it
            // muted when the switch is off keeps that frame silent.
            a.mute = PrefKeys.IsMuted(PrefKeys.MusicValue);
            a.clip = GameSounds.MenuMusic;
            a.loop = true;
            a.playOnEnable = true;
        });
        var click = new GameObject("ClickSound", canvas.transform).AddComponent<AudioSource>(a => a.clip = GameSounds.Click);

        var menuObj = new GameObject("MainMenu");
        mainMenue? menu = null;
        void Do(Action a) { click.Play(); a(); }

        // ---- screens ----
        var screens = UiKit.Node(canvas, "Screens", Vector2.Zero, new Vector2(1920, 1080));

        var home = ArtKit.Screen(screens, "Home", active: true);
        MenuArt.FloatingPiece(home, "PieceRed", new Vector2(-650, -60), Palette.Red, 1.5f, -12);
        MenuArt.FloatingPiece(home, "PieceBlue", new Vector2(600, 140), Palette.Blue, 1.3f, 14); // above the "More games" row
        var homeTitle = MenuArt.Title(home, new Vector2(0, 200), 150);
        var play = UiKit.Button(home, "PlayButton", Texts.Get("Play"), new Vector2(0, -200), new Vector2(560, 210), Palette.Green,
            () => Do(() => menu!.activeScreen(1)), Icons.Play, 96);
        var playPulse = ArtKit.Pulse(play.gameObject, 1.2f);
        ArtKit.Entrance(home, home, [homeTitle, play.gameObject], [], [playPulse]);
        // Everything that leaves the game asks a grown-up first: the tiles, rate-us, the links.
        GrownUpsGate? gate = null;
        void Grown(Action a) => Do(() => gate?.Ask(a));
        CrossPromoRow(home, Grown);
        // The album of finished pictures: left of Play, below the floating piece.
        UiKit.Button(home, "AlbumButton", Texts.Get("Album"), new Vector2(-600, -250), new Vector2(400, 150), Palette.Purple,
            () => Do(() => menu!.activeScreen(AlbumScreen)), MenuArt.AlbumIcon, 56);
        var album = Album.Read();

        var modesScreen = ArtKit.Screen(screens, "Modes", active: false);
        UiKit.Text(modesScreen, "Header", Texts.Get("ModesHeader"), new Vector2(0, 330), 80, new Vector2(1400, 120));
        var modeMarks = new GameObject[ModeNames.Length];
        var modeCards = new List<GameObject>();
        Color32[] modeColours = [Palette.Grass, Palette.Orange];
        VectorArt[] modeIcons = [MenuArt.EasyMode(), MenuArt.FunMode()];
        for (int i = 0; i < ModeNames.Length; i++)
        {
            int index = i;
            var card = UiKit.Button(modesScreen, "Mode" + ModeNames[i], "", new Vector2(-340 + 680 * i, -40), new Vector2(560, 440),
                modeColours[i], () => Do(() => { menu!.mode(index); menu.modeBtnClicked(); }));
            UiKit.Picture(card.gameObject, "Icon", modeIcons[i], new Vector2(0, 60), 1.9f);
            UiKit.Text(card.gameObject, "Label", Texts.Get("Mode" + ModeNames[i]), new Vector2(0, -140), 96, new Vector2(500, 130));
            var mark = UiKit.Panel(card.gameObject, "Chosen", new Vector2(230, 170), new Vector2(110, 110), Palette.Sun, 55, 6,
                active: false);
            UiKit.Text(mark, "Tick", "✓", new Vector2(0, 4), 72, new Vector2(100, 100));
            modeMarks[i] = mark;
            modeCards.Add(card.gameObject);
        }
        BackButton(modesScreen, () => Do(() => menu!.activeScreen(0)));
        ArtKit.Entrance(modesScreen, modesScreen, modeCards, [], []);

        var categoriesScreen = ArtKit.Screen(screens, "Categories", active: false);
        UiKit.Text(categoriesScreen, "Header", Texts.Get("PickPicture"), new Vector2(0, 352), 80, new Vector2(1200, 100)); // clear of the wiggling Free button
        var categoryPanel = UiKit.Node(categoriesScreen, "CategoryPanel", new Vector2(0, -35), new Vector2(1560, 760));
        categoryPanel.transform.localScale = new Vector3(0.9f, 0.9f, 1); // clear of the banner strip along the bottom
        var categoryButtons = new List<GameObject>();
        for (int i = 0; i < LevelCatalog.Categories.Length; i++)
        {
            int index = i;
            var pos = new Vector2(-520 + 520 * (i % 3), 190 - 380 * (i / 3));
            var b = CategoryButton(categoryPanel, i, pos, album, () => Do(() => menu!.categoryBtnClicked(index)));
            categoryButtons.Add(b);
        }
        // One step back, to the modes.
        BackButton(categoriesScreen, () => Do(() => menu!.activeScreen(1)));
        ArtKit.Entrance(categoriesScreen, categoriesScreen, categoryButtons, [], []);

        var albumScreen = AlbumPages(screens, album, () => Do(() => menu!.activeScreen(0)), click.Play);

        // ---- the bar along the top ----
        var coinBox = UiKit.Panel(canvas, "CoinBox", new Vector2(-700, 455), new Vector2(380, 110), new Color32(255, 255, 255, 220), 55, 6);
        var coin = UiKit.Picture(coinBox, "Coin", Icons.Coin, new Vector2(-130, 0), 0.9f);
        coin.gameObject.AddComponent<Rotate>();
        var coinLabel = UiKit.Text(coinBox, "Amount", "0", new Vector2(40, 0), 64, new Vector2(240, 90), Palette.Gold);
        CoinDisplay.Attach(coinBox, coinLabel);

        var free = UiKit.Button(canvas, "FreeCoins", Texts.Get("Free"), new Vector2(-290, 455), new Vector2(420, 110), Palette.Pink,
            () => Do(() => menu!.FreeCoins()), Icons.Gift, 52);
        free.gameObject.AddComponent<Animator>(a => { a.animation = LoopAnimation.Wiggle; a.amplitude = 4; a.period = 1.5f; });
        // Over the coins, left of Free: clear of every button and of each screen's title below the bar.
        NoVideoSign.Attach(free.gameObject, canvas, NoVideoAt, NoVideoSize, fontSize: 34);

        var soundBtn = UiKit.Switch(canvas, "SoundButton", Icons.Sound, new Vector2(330, 455), 110, Palette.Orange, () => Do(() => SoundMusic.Instance?.Set_Sound()));
        var musicBtn = UiKit.Switch(canvas, "MusicButton", Icons.Music, new Vector2(460, 455), 110, Palette.Purple, () => Do(() => SoundMusic.Instance?.Set_Music()));
        var rateUs = UiKit.IconButton(canvas, "RateUs", Icons.Star, new Vector2(590, 455), 110, Palette.Sun, () => Grown(() => menu!.RateUs()));
        var moreGames = UiKit.IconButton(canvas, "MoreGames", Icons.Link, new Vector2(720, 455), 110, Palette.SkyDeep, () => Grown(() => menu!.customLink(MoreGamesLink)));
        var privacy = UiKit.IconButton(canvas, "Privacy", Icons.Heart, new Vector2(850, 455), 110, Palette.Cream, () => Grown(() => menu!.customLink(PrivacyLink)));

        // ---- the grown-ups' corner, behind the gate ----
        GrownUpsCorner? corner = null;
        var grownUps = UiKit.Button(canvas, "GrownUpsButton", Texts.Get("GrownUps"), new Vector2(760, -470), new Vector2(350, 96),
            new Color32(84, 110, 140), () => Grown(() => corner?.Open()), GrownUpsKit.Padlock, 40);
        // The keys and the switch start on the screen's own choices (Play, the modes, the pictures);
        // the bar along the top and the way to the grown-ups come after them.
        foreach (var barButton in new[] { free.gameObject, soundBtn, musicBtn, rateUs.gameObject, moreGames.gameObject, privacy.gameObject, grownUps.gameObject })
            barButton.AddComponent<FocusOrder>(o => o.rank = 1);
        corner = GrownUpsKit.Corner(canvas, click.Play);
        gate = GrownUpsKit.Gate(canvas, click.Play);

        LoaderKit.Build(canvas);

        // ---- keys and switch: the focus ring, Escape goes back a screen ----
        var ring = FocusRing.Build();
        menuObj.AddComponent<ButtonFocus>(f =>
        {
            f.ring = ring;
            f.onEscape = () =>
            {
                if (gate.IsOpen) gate.Close();
                else if (corner.IsOpen) corner.Back();
                else if (modesScreen.activeSelf) menu?.activeScreen(0);
                else if (categoriesScreen.activeSelf) menu?.activeScreen(1);
                else if (albumScreen.activeSelf) menu?.activeScreen(0);
            };
        });

        menu = menuObj.AddComponent<mainMenue>(m =>
        {
            m.screens = [home, modesScreen, categoriesScreen, albumScreen];
            m.modes = modeMarks;
            m.categoryPanel = categoryPanel;
        });
        new GameObject("SoundMusic").AddComponent<SoundMusic>(s =>
        {
            s.SoundBtn = soundBtn;
            s.MusicBtn = musicBtn;
            s.Game_Musics = [music];
            s.Game_Sounds = [click];
            s.Sounds_Stop = [click];
        });
        AdsKit.CallingFn();
    }

    /// <summary>
    /// Where the "More games" row sits on the home screen: right of the Play button and well above
    /// the bottom strip kept for the banner.
    /// </summary>
    public static readonly Vector2 CrossPromoRowAt = new(640, -135);
    public const float CrossPromoTileSize = 170;

    /// <summary>
    /// A row of cross-promotion tiles. Each tile draws nothing until its picture has arrived; the
    /// caption shows once any tile does, so with no server the home screen is as it always was.
    /// </summary>
    private static void CrossPromoRow(GameObject home, Action<Action> click)
    {
        var row = UiKit.Node(home, "CrossPromoRow", CrossPromoRowAt, new Vector2(640, 330));
        var caption = UiKit.Text(row, "Caption", Texts.Get("MoreGames"), new Vector2(0, 115), 56, new Vector2(420, 80)).gameObject;
        var frames = new GameObject[RemoteAddresses.CrossPromoCount];
        for (int i = 0; i < frames.Length; i++)
        {
            float x = (i - (frames.Length - 1) / 2f) * (CrossPromoTileSize + 15);
            var tileObj = UiKit.Node(row, "Tile" + i, new Vector2(x, -40), new Vector2(CrossPromoTileSize, CrossPromoTileSize));
            var picture = tileObj.AddComponent<RawImage>();
            var button = tileObj.AddComponent<Button>(b => b.interactable = false);
            // The first child comes and goes with the picture: a frame, and a play mark in the corner.
            var frame = UiKit.Panel(tileObj, "Frame", Vector2.Zero, new Vector2(CrossPromoTileSize + 8, CrossPromoTileSize + 8),
                new Color32(0, 0, 0, 0), 14, 8, active: false);
            frame.GetComponent<UIImage>()!.raycastTarget = false;
            var mark = UiKit.Panel(frame, "PlayMark", new Vector2(CrossPromoTileSize / 2 - 18, -CrossPromoTileSize / 2 + 18),
                new Vector2(64, 64), Palette.Green, 32, 5);
            mark.GetComponent<UIImage>()!.raycastTarget = false;
            UiKit.Picture(mark, "Icon", Icons.Play, new Vector2(3, 0), 0.4f);
            int entry = i;
            var tile = tileObj.AddComponent<LoadCp>(t => { t.CpID = entry; t.YourRawImage = picture; });
            button.onClick.AddListener(() => click(() => tile.OpenLink()));
            frames[i] = frame;
        }
        caption.SetActive(false);
        row.AddComponent<ShowWhileAnyShown>(s => { s.watched = frames; s.target = caption; });
    }

    /// <summary>The one back button of the menu's screens: the same arrow wherever it leads back to.</summary>
    private static void BackButton(GameObject screen, Action onClick) =>
        UiKit.IconButton(screen, "BackButton", Icons.Back, new Vector2(-820, -420), 150, Palette.Orange, onClick);

    /// <summary>
    /// A big card with the category's first picture and its name, and under the picture a row of
    /// small stars, one per picture of the category: gold for each one finished, grey for the rest.
    /// </summary>
    private static GameObject CategoryButton(GameObject panel, int category, Vector2 pos, Album.Pages album, Action onClick)
    {
        var c = PictureCategories.All[category];
        var name = c.Name;
        var b = UiKit.Button(panel, name + "Button", "", pos, new Vector2(470, 340), c.Colour, onClick);
        var window = UiKit.Panel(b.gameObject, "Window", new Vector2(0, 40), new Vector2(400, 220), Palette.Cream, 30, 5);
        window.GetComponent<UIImage>()!.raycastTarget = false;
        var art = MenuArt.CategoryPicture(category) ?? Icons.Star;
        var bounds = art.Bounds;
        float scale = MathF.Min(360 / MathF.Max(1, bounds.Width), 146 / MathF.Max(1, bounds.Height));
        UiKit.Picture(window, "Picture", art, new Vector2(0, 26), scale);
        Stars(window, category, album);
        UiKit.Text(b.gameObject, "Label", Texts.Category(name), new Vector2(0, -118), 72, new Vector2(440, 100));
        return b.gameObject;
    }

    /// <summary>Star size on a category's card, in design units.</summary>
    public const float StarSize = 34;

    private static void Stars(GameObject window, int category, Album.Pages album)
    {
        int count = LevelLibrary.Shared[category].Count;
        if (count == 0) return;
        var row = UiKit.Node(window, "Stars", new Vector2(0, -80), new Vector2(380, StarSize + 4));
        float step = MathF.Min(StarSize + 4, 380f / count);
        for (int i = 0; i < count; i++)
        {
            bool done = album.IsFinished(category, i);
            UiKit.Picture(row, done ? "Finished" + i : "Open" + i, done ? MenuArt.StickerStar : MenuArt.EmptyStar,
                new Vector2((i - (count - 1) / 2f) * step, 0), StarSize / 100f);
        }
    }

    /// <summary>
    /// The album: a page per category with its pictures, finished ones in colour and the others
    /// as grey outlines, turned by two arrows; it opens on the category being played.
    /// </summary>
    private static GameObject AlbumPages(GameObject screens, Album.Pages album, Action back, Action click)
    {
        var screen = ArtKit.Screen(screens, "Album", active: false);
        GameObject Page(int c)
        {
            var category = PictureCategories.All[c];
            var page = UiKit.Node(screen, "Page" + category.Name, Vector2.Zero, new Vector2(1920, 1080), active: false);
            var chip = UiKit.Panel(page, "Title", new Vector2(0, 335), new Vector2(520, 110), category.Colour, 55, 7);
            UiKit.Text(chip, "Label", Texts.Category(category.Name), new Vector2(0, 2), 72, new Vector2(500, 100));
            var card = UiKit.Panel(page, "Card", new Vector2(0, -35), new Vector2(1480, 640), Palette.Cream, 48, 8);
            card.GetComponent<UIImage>()!.outlineColor = category.Colour;
            var levels = LevelLibrary.Shared[c];
            const int perRow = 5;
            for (int i = 0; i < levels.Count; i++)
            {
                bool done = album.IsFinished(c, i);
                int rowCount = Math.Min(perRow, levels.Count - i / perRow * perRow);
                var at = new Vector2((i % perRow - (rowCount - 1) / 2f) * 280, 150 - 300 * (i / perRow));
                var cell = UiKit.Panel(card, (done ? "Finished " : "Open ") + levels[i].Name, at, new Vector2(250, 250),
                    done ? Palette.White : new Color32(246, 243, 236), 30, done ? 6 : 4);
                cell.GetComponent<UIImage>()!.raycastTarget = false;
                if (!done) cell.GetComponent<UIImage>()!.outlineColor = new Color32(200, 196, 186);
                var art = done ? MenuArt.WholePicture(levels[i]) : MenuArt.GreyPicture(levels[i]);
                var b = art.Bounds;
                UiKit.Picture(cell, "Picture", art, Vector2.Zero, MathF.Min(210 / MathF.Max(1, b.Width), 210 / MathF.Max(1, b.Height)));
                if (done) UiKit.Picture(cell, "Star", MenuArt.StickerStar, new Vector2(95, 95), 0.5f);
            }
            return page;
        }
        AlbumBook? book = null;
        UiKit.IconButton(screen, "PreviousPage", Icons.Back, new Vector2(-860, -35), 130, Palette.Orange, () => { click(); book?.PreviousPage(); });
        UiKit.IconButton(screen, "NextPage", Icons.Back.Transformed(Matrix3x2.CreateScale(-1, 1)), new Vector2(860, -35), 130, Palette.Orange, () => { click(); book?.NextPage(); });
        BackButton(screen, back);
        book = screen.AddComponent<AlbumBook>(a =>
        {
            a.makePage = Page;
            a.pageCount = PictureCategories.Count;
            a.shown = PictureCategories.At(Prefs.GetInt(PrefKeys.Category)) is { } now ? now.Index : 0;
        });
        ArtKit.Entrance(screen, screen, [], [], []);
        return screen;
    }
}
