using System.Globalization;
using Squish.Engine;

namespace Squish.Game.Content;

/// <summary>
/// The game's sound effects, synthesised on first use and served as the resources "Audio/" + name. Every name
/// the game plays is here; a name not listed loads as nothing and plays nothing.
/// </summary>
public static class GameSounds
{
    /// <summary>Hitting an obstacle outside the bonus time.</summary>
    public const string OBSTACLE_HIT = "sfx_008";

    /// <summary>Picking up a ruby or an award.</summary>
    public const string PICKUP = "diamonds";

    /// <summary>Level cleared.</summary>
    public const string LEVEL_CLEAR = "mariachi-incup";

    /// <summary>Rubies flying into the balance.</summary>
    public const string RUBY_FLY_IN = "sfx_007";

    /// <summary>The run was lost.</summary>
    public const string FAILED = "failed";

    /// <summary>An award popup opens.</summary>
    public const string AWARD = "sfx_002";

    /// <summary>Prefix of the gate-pass sounds "combo0" to "combo10"; a higher number sounds higher.</summary>
    public const string COMBO_PREFIX = "combo";

    public const int COMBO_SOUNDS = 11;

    // Steps of a major scale above the first combo note, one per combo sound.
    private static readonly int[] comboSteps = { 0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17 };

    private const float COMBO_BASE_HZ = 523.25f; // C5

    private static readonly IReadOnlyDictionary<string, string> recipes = buildRecipes();

    /// <summary>Every sound name with its recipe.</summary>
    public static IReadOnlyDictionary<string, string> Recipes => recipes;

    /// <summary>The name of the gate-pass sound for <paramref name="combo"/> passes in a row (0 to 10; higher values use the top one).</summary>
    public static string Combo(int combo)
        => COMBO_PREFIX + Math.Clamp(combo, 0, COMBO_SOUNDS - 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Pitch of the first note of a combo sound, in hertz.</summary>
    public static float ComboPitch(int index) => COMBO_BASE_HZ * MathF.Pow(2f, comboSteps[index] / 12f);

    /// <summary>Serves the sounds under "Audio/"; each is synthesised once, when first asked for.</summary>
    public static void Register()
    {
        foreach (var (name, recipe) in recipes) AudioClips.Register(name, recipe);
    }

    /// <summary>
    /// Renders every sound now (about a millisecond each, several for the long ones), so the run does not stall
    /// the first time a gate, a pickup or the clear plays one. Cached with the other resources; names nothing
    /// answers for are skipped.
    /// </summary>
    public static void Preload()
    {
        foreach (var name in recipes.Keys) AudioClips.Load(name);
    }

    private static Dictionary<string, string> buildRecipes()
    {
        var all = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            // A soft body slapping into a wall: a low falling thump under a short crunch.
            [OBSTACLE_HIT] = "sine vol=0.55 a=0.002 d=0.12 s=0 r=0.05 slide=-14: 150hz/0.16; "
                             + "noise vol=0.3 a=0.001 d=0.07 s=0 r=0.02: x/0.08; "
                             + "square vol=0.12 duty=0.3 d=0.05 s=0 r=0.02 slide=-10: 320hz/0.06",
            // Gem pickup: a quick sparkling upward arpeggio with a bell on top.
            [PICKUP] = "triangle vol=0.35 len=0.045 d=0.04 s=0.4 r=0.06: E6 G#6 B6 E7/0.12; "
                       + "sine vol=0.22 at=0.1 d=0.25 s=0 r=0.2: E7/0.3",
            // Clear fanfare: a brassy major run, a held chord and a little cymbal.
            [LEVEL_CLEAR] = "saw vol=0.2 a=0.01 d=0.08 s=0.6 r=0.12 len=0.12 vib=0.15 vibhz=5: G4 C5 E5 G5/0.18 - E5/0.1 G5/0.6; "
                            + "square vol=0.12 duty=0.25 a=0.01 d=0.1 s=0.5 r=0.15 len=0.12: E4 G4 C5 E5/0.18 - C5/0.1 E5/0.6; "
                            + "triangle vol=0.25 a=0.01 d=0.2 s=0.6 r=0.25 at=0.76: C3/0.6; "
                            + "noise vol=0.1 a=0.002 d=0.4 s=0 r=0.2 at=0.76: x/0.45",
            // Rubies flying home: a patter of little coin ticks, rising.
            [RUBY_FLY_IN] = "square vol=0.16 duty=0.2 len=0.06 d=0.04 s=0.2 r=0.03: B5 - C#6 - E6 - F#6 - B6 - C#7 - E7/0.1; "
                            + "sine vol=0.2 len=0.06 d=0.05 s=0.1 r=0.05 at=0.03: B6 - C#7 - E7 - F#7 - B7 - C#8 - E8/0.1",
            // Losing: a slow, sagging three-note fall.
            [FAILED] = "saw vol=0.2 a=0.02 d=0.1 s=0.7 r=0.2 vib=0.3 vibhz=5: G4/0.28 F#4/0.28 F4/0.28 E4/0.7; "
                       + "triangle vol=0.3 a=0.02 d=0.2 s=0.6 r=0.3 slide=-2: C3/0.84 C3/0.7",
            // Award popup: a bright pop followed by a shimmering chime.
            [AWARD] = "sine vol=0.4 a=0.002 d=0.06 s=0 r=0.02 slide=12: 400hz/0.07; "
                      + "triangle vol=0.28 at=0.05 len=0.07 d=0.1 s=0.3 r=0.25: C6 E6 G6 C7/0.35",
        };
        for (var i = 0; i < COMBO_SOUNDS; i++)
        {
            // A round "bloop" and its fifth, one scale step higher for every gate in a row.
            var root = ComboPitch(i);
            var fifth = root * 1.4983f;
            all[COMBO_PREFIX + i.ToString(CultureInfo.InvariantCulture)] = string.Create(CultureInfo.InvariantCulture,
                $"sine vol=0.45 a=0.003 d=0.08 s=0.35 r=0.12 slide=3: {root:0.##}hz/0.07 {fifth:0.##}hz/0.12; "
                + $"triangle vol=0.18 a=0.003 d=0.1 s=0 r=0.1 at=0.02: {root * 2:0.##}hz/0.1");
        }
        return all;
    }
}
