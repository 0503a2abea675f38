using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Content;

/// <summary>
/// Every sound the game plays, made by code at first use rather than shipped as files: small
/// additive synthesis (a few sine partials under decaying envelopes). Each clip is built once per
/// process and is the same every time. The two tunes are written to loop: notes that ring past
/// the end are folded back onto the start, so the seam is just two neighbouring samples. Every
/// note is synthesised straight into the clip's own sample array, which is then levelled in
/// place: making a tune takes no memory beyond the tune itself.
/// </summary>
public static class GameSounds
{
    private const int Rate = 44100;

    public const string SnapName = "snap";
    public const string WinName = "win";
    public const string ClickName = "click";
    public const string CoinName = "coin";
    public const string MenuMusicName = "menu-music";
    public const string GameMusicName = "game-music";
    public const string BoingName = "boing";

    public static IReadOnlyList<string> Names { get; } =
        [SnapName, WinName, ClickName, CoinName, MenuMusicName, GameMusicName, BoingName];

    private static readonly Dictionary<string, Lazy<SoundClip>> cache =
        Names.ToDictionary(name => name, name => new Lazy<SoundClip>(() => Generate(name)));

    /// <summary>A piece snapping into place: a soft rising pop and a little bell.</summary>
    public static SoundClip Snap => cache[SnapName].Value;

    /// <summary>A finished picture: a rising arpeggio into a bright chord, with sparkles.</summary>
    public static SoundClip Win => cache[WinName].Value;

    /// <summary>A button press: a small soft bubble.</summary>
    public static SoundClip Click => cache[ClickName].Value;

    /// <summary>A coin: two quick bright bell notes.</summary>
    public static SoundClip Coin => cache[CoinName].Value;

    /// <summary>The title and menu tune; loops.</summary>
    public static SoundClip MenuMusic => cache[MenuMusicName].Value;

    /// <summary>The calmer tune behind play; loops.</summary>
    public static SoundClip GameMusic => cache[GameMusicName].Value;

    /// <summary>A piece that did not fit: a soft, friendly "boing" falling and rising, nothing like a buzzer.</summary>
    public static SoundClip Boing => cache[BoingName].Value;

    /// <summary>Builds the named clip afresh (the properties above keep one of each).</summary>
    public static SoundClip Generate(string name) => name switch
    {
        SnapName => new SoundClip(name, MakeSnap(), Rate),
        WinName => new SoundClip(name, MakeWin(), Rate),
        ClickName => new SoundClip(name, MakeClick(), Rate),
        CoinName => new SoundClip(name, MakeCoin(), Rate),
        MenuMusicName => new SoundClip(name, MakeMenuMusic(), Rate),
        GameMusicName => new SoundClip(name, MakeGameMusic(), Rate),
        BoingName => new SoundClip(name, MakeBoing(), Rate),
        _ => throw new ArgumentException($"no game sound named '{name}'", nameof(name)),
    };

    // ---- effects ----

    private static float[] MakeSnap()
    {
        var mix = new float[Samples(0.25)];
        Glide(mix, 0, 0.06, 420, 900, 0.9, decayRate: 45);
        Tone(mix, Samples(0.025), Partials.Bell, Frequency(84), 0.55, 0.22, decayRate: 16); // C6
        return Finish(mix, peak: 0.7);
    }

    private static float[] MakeBoing()
    {
        var mix = new float[Samples(0.42)];
        // A spring: down a little, then up, each swoop softer, all low and round.
        Glide(mix, 0, 0.16, 330, 190, 0.9, decayRate: 6);
        Glide(mix, 0.14, 0.16, 200, 300, 0.6, decayRate: 8);
        Glide(mix, 0.28, 0.14, 290, 240, 0.35, decayRate: 10);
        return Finish(mix, peak: 0.45);
    }

    private static float[] MakeClick()
    {
        var mix = new float[Samples(0.08)];
        Glide(mix, 0, 0.08, 320, 720, 1.0, decayRate: 55);
        return Finish(mix, peak: 0.55);
    }

    private static float[] MakeCoin()
    {
        var mix = new float[Samples(0.3)];
        Tone(mix, 0, Partials.Coin, Frequency(83), 0.6, 0.08, decayRate: 20);             // B5
        Tone(mix, Samples(0.07), Partials.Coin, Frequency(88), 0.8, 0.23, decayRate: 11);  // E6
        return Finish(mix, peak: 0.7);
    }

    private static float[] MakeWin()
    {
        var mix = new float[Samples(1.5)];
        int[] arpeggio = [72, 76, 79, 84]; // C5 E5 G5 C6
        for (var i = 0; i < arpeggio.Length; i++)
            Tone(mix, Samples(0.09 * i), Partials.Bell, Frequency(arpeggio[i]), 0.5, 0.5, decayRate: 6);

        foreach (var note in new[] { 72, 76, 79, 84, 88 }) // the final chord, up to E6
            Tone(mix, Samples(0.4), Partials.Bell, Frequency(note), 0.28, 1.1, decayRate: 2.8);

        // Sparkle: quiet high pings sprinkled over the chord. A fixed seed keeps the clip the same.
        var random = new Random(20240607);
        for (var i = 0; i < 14; i++)
        {
            var at = 0.45 + 0.8 * random.NextDouble();
            var pitch = 96 + random.Next(0, 4) * 2 + (random.Next(2) == 0 ? 0 : 12); // around C7–C8
            Tone(mix, Samples(at), Partials.Sine, Frequency(pitch), 0.12, 0.2, decayRate: 22);
        }
        return Finish(mix, peak: 0.8);
    }

    // ---- music ----

    // Melodies are written one eighth note per token: a note name starts a note, "~" holds it,
    // "-" is silence, "|" only marks bars for the reader.

    private static float[] MakeMenuMusic()
    {
        const string melody =
            "C5 ~ E5 ~ G5 ~ E5 ~ | F5 ~ A5 ~ G5 ~ ~ ~ | E5 ~ G5 ~ C6 ~ A5 ~ | G5 ~ ~ ~ - - E5 F5 |" +
            "A5 ~ G5 ~ F5 ~ E5 ~ | D5 ~ E5 ~ F5 ~ D5 ~ | E5 G5 E5 C5 D5 ~ G4 ~ | C5 ~ ~ ~ - - - - |";
        const string bass =
            "C3 ~ ~ ~ G2 ~ ~ ~ | F2 ~ ~ ~ C3 ~ ~ ~ | A2 ~ ~ ~ E3 ~ ~ ~ | G2 ~ ~ ~ D3 ~ ~ ~ |" +
            "F2 ~ ~ ~ C3 ~ ~ ~ | D3 ~ ~ ~ G2 ~ ~ ~ | C3 ~ ~ ~ G2 ~ ~ ~ | C3 ~ ~ ~ G2 ~ ~ ~ |";
        // Soft off-beat chord dabs give the bounce without crowding the tune.
        const string dabs =
            "- - - E4 - - - E4 | - - - A4 - - - G4 | - - - E4 - - - C5 | - - - D4 - - - B4 |" +
            "- - - A4 - - - A4 | - - - F4 - - - B4 | - - - G4 - - - F4 | - - - E4 - - - G4 |";
        const double eighth = 60.0 / 120 / 2;

        var mix = new float[Samples(Steps(melody) * eighth)];
        Score(mix, melody, eighth, Partials.MusicBox, 0.5, decayRate: 2.2, maxSeconds: 1.6);
        Score(mix, bass, eighth, Partials.Bass, 0.45, decayRate: 1.6, maxSeconds: 1.2);
        Score(mix, dabs, eighth, Partials.Marimba, 0.16, decayRate: 7, maxSeconds: 0.4);
        return FinishLoop(mix, peak: 0.5);
    }

    private static float[] MakeGameMusic()
    {
        // A slow waltz in G, kept sparse so it stays behind the play.
        const string melody =
            "B4 ~ D5 ~ G5 ~ | F#5 ~ E5 ~ D5 ~ | E5 ~ C5 ~ E5 ~ | D5 ~ ~ ~ - - |" +
            "B4 ~ D5 ~ G5 ~ | A5 ~ G5 ~ E5 ~ | C5 ~ B4 ~ A4 ~ | G4 ~ ~ ~ - - |";
        const string bass =
            "G2 ~ ~ ~ ~ ~ | D3 ~ ~ ~ ~ ~ | C3 ~ ~ ~ ~ ~ | D3 ~ ~ ~ ~ ~ |" +
            "G2 ~ ~ ~ ~ ~ | A2 ~ ~ ~ ~ ~ | C3 ~ ~ ~ D3 ~ | G2 ~ ~ ~ ~ ~ |";
        const string chords =
            "- - B3 ~ B3 ~ | - - A3 ~ A3 ~ | - - G3 ~ G3 ~ | - - F#3 ~ F#3 ~ |" +
            "- - B3 ~ B3 ~ | - - C4 ~ C4 ~ | - - E3 ~ F#3 ~ | - - B3 ~ B3 ~ |";
        const double eighth = 60.0 / 100 / 2;

        var mix = new float[Samples(Steps(melody) * eighth)];
        Score(mix, melody, eighth, Partials.Marimba, 0.5, decayRate: 2.6, maxSeconds: 1.4);
        Score(mix, bass, eighth, Partials.Bass, 0.45, decayRate: 1.2, maxSeconds: 1.6);
        Score(mix, chords, eighth, Partials.Marimba, 0.14, decayRate: 5, maxSeconds: 0.5);
        return FinishLoop(mix, peak: 0.45);
    }

    /// <summary>Plays a token line into a looping mix; a note rings for its written length plus some, up to <paramref name="maxSeconds"/>.</summary>
    private static void Score(float[] mix, string line, double step, Partial[] timbre, double amplitude, double decayRate, double maxSeconds)
    {
        var tokens = Tokens(line);
        for (var i = 0; i < tokens.Count; i++)
        {
            if (tokens[i] is "~" or "-")
                continue;
            var held = 1;
            while (i + held < tokens.Count && tokens[i + held] == "~")
                held++;
            var seconds = Math.Min(maxSeconds, held * step + 0.35);
            Tone(mix, Samples(i * step), timbre, Frequency(Midi(tokens[i])), amplitude, seconds, decayRate, wrap: true);
        }
    }

    private static List<string> Tokens(string line) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(t => t != "|").ToList();

    private static int Steps(string line) => Tokens(line).Count;

    private static int Midi(string note)
    {
        var letter = "C D EF G A B".IndexOf(note[0]);
        var sharp = note[1] == '#' ? 1 : 0;
        var octave = note[1 + sharp] - '0';
        return 12 * (octave + 1) + letter + sharp;
    }

    // ---- voices ----

    /// <summary>One partial of a timbre: a multiple of the note's frequency, its level, and how much faster it dies.</summary>
    private readonly record struct Partial(double Ratio, double Level, double ExtraDecay);

    private static class Partials
    {
        public static readonly Partial[] Sine = [new(1, 1, 0)];
        // Bar percussion: the bright overtones vanish almost at once, leaving a round tone.
        public static readonly Partial[] Marimba = [new(1, 1, 0), new(3.93, 0.35, 14), new(9.54, 0.08, 30)];
        public static readonly Partial[] MusicBox = [new(1, 1, 0), new(2, 0.22, 2), new(5.4, 0.12, 10), new(8.9, 0.05, 20)];
        public static readonly Partial[] Bell = [new(1, 1, 0), new(2.76, 0.3, 6), new(5.4, 0.14, 12)];
        public static readonly Partial[] Coin = [new(1, 1, 0), new(2, 0.35, 4), new(3, 0.25, 8), new(4, 0.12, 12)];
        public static readonly Partial[] Bass = [new(1, 1, 0), new(2, 0.3, 2.5), new(3, 0.08, 5)];
    }

    private const double AttackSeconds = 0.004;
    private const double ReleaseSeconds = 0.03;

    /// <summary>
    /// Adds a struck note at <paramref name="start"/>: a short attack, an exponential decay per
    /// partial (faster for the higher ones), and a release so that it ends at zero. With
    /// <paramref name="wrap"/>, whatever runs past the end of the mix continues from its start.
    /// </summary>
    private static void Tone(float[] mix, int start, Partial[] timbre, double frequency, double amplitude,
        double seconds, double decayRate, bool wrap = false)
    {
        var length = Samples(seconds);
        if (!wrap)
            length = Math.Min(length, mix.Length - start);
        var attack = Samples(AttackSeconds);
        var releaseFrom = length - Samples(ReleaseSeconds);
        var inaudible = amplitude * 1e-4;

        // Each partial is a sine by recurrence, s[n] = 2cos(w)s[n-1] - s[n-2], its level falling by a
        // fixed factor a sample: no Math.Sin or Math.Exp per sample. The partials sit in locals so
        // their chains run side by side.
        Oscillator p0 = new(timbre, 0, frequency, amplitude, decayRate), p1 = new(timbre, 1, frequency, amplitude, decayRate),
            p2 = new(timbre, 2, frequency, amplitude, decayRate), p3 = new(timbre, 3, frequency, amplitude, decayRate);
        var at = start % mix.Length;
        for (var n = 0; n < length; n++)
        {
            var sum = p0.Next() + p1.Next() + p2.Next() + p3.Next();
            var shape = n < attack ? n / (double)attack : n >= releaseFrom ? (length - n) / (double)(length - releaseFrom) : 1.0;
            mix[at] += (float)(shape * sum);
            if (++at == mix.Length)
                at = 0;
            // The fundamental dies slowest; once it is far below hearing the note is over.
            if ((n & 1023) == 0 && p0.Level < inaudible)
                break;
        }
    }

    /// <summary>One partial of a note; a timbre has at most four.</summary>
    private struct Oscillator
    {
        private readonly double k, fall;
        private double previous, current;
        public double Level;

        public Oscillator(Partial[] timbre, int which, double frequency, double amplitude, double decayRate)
        {
            if (which >= timbre.Length)
                return; // silent
            var partial = timbre[which];
            var w = 2 * Math.PI * frequency * partial.Ratio / Rate;
            if (w >= Math.PI * 0.9)
                return; // would fold back as a wrong, lower pitch
            k = 2 * Math.Cos(w);
            previous = -Math.Sin(w);
            Level = amplitude * partial.Level;
            fall = Math.Exp(-(decayRate + partial.ExtraDecay) / Rate);
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public double Next()
        {
            var output = Level * current;
            Level *= fall;
            var next = k * current - previous;
            previous = current;
            current = next;
            return output;
        }
    }

    /// <summary>Adds a sine sweeping from one pitch to another: the "bubble" in pops and clicks.</summary>
    private static void Glide(float[] mix, double startSeconds, double seconds, double fromHz, double toHz, double amplitude, double decayRate)
    {
        var start = Samples(startSeconds);
        var length = Math.Min(Samples(seconds), mix.Length - start);
        var attack = Samples(0.002);
        var phase = 0.0;
        for (var n = 0; n < length; n++)
        {
            var t = n / (double)length;
            var hz = fromHz * Math.Pow(toHz / fromHz, t);
            phase += 2 * Math.PI * hz / Rate;
            var shape = Math.Min(1.0, n / (double)attack) * Math.Exp(-decayRate * n / Rate) * (1 - t);
            mix[start + n] += (float)(amplitude * shape * Math.Sin(phase));
        }
    }

    // ---- finishing ----

    /// <summary>Scales a one-shot clip to its peak and fades its last moment so it stops without a click.</summary>
    private static float[] Finish(float[] mix, double peak)
    {
        var fade = Math.Min(mix.Length, Samples(0.01));
        for (var n = 0; n < fade; n++)
            mix[mix.Length - 1 - n] *= n / (float)fade;
        return Scale(mix, peak);
    }

    /// <summary>Removes the loop's average (DC) and scales it; neither touches the seam's smoothness.</summary>
    private static float[] FinishLoop(float[] mix, double peak)
    {
        var sum = 0.0;
        foreach (var x in mix)
            sum += x;
        var mean = (float)(sum / mix.Length);
        for (var n = 0; n < mix.Length; n++)
            mix[n] -= mean;
        return Scale(mix, peak);
    }

    /// <summary>Levels the mix in place so its loudest sample is <paramref name="peak"/>; the mix becomes the clip.</summary>
    private static float[] Scale(float[] mix, double peak)
    {
        var loudest = 0f;
        foreach (var x in mix)
            loudest = MathF.Max(loudest, MathF.Abs(x));
        var gain = loudest > 0 ? (float)(peak / loudest) : 0;
        for (var n = 0; n < mix.Length; n++)
            mix[n] *= gain;
        return mix;
    }

    private static double Frequency(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    private static int Samples(double seconds) => (int)Math.Round(seconds * Rate);
}
