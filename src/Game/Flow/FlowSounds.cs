/*
 * Gives each listed clip name a synthesised recipe and hands it to `SoundClips`. `RegisterAll`
 * passes a music track's position in its list to `Melody` and an effect's name to `EffectFor`, and
 * a flag keeps this to a single pass. No table ties a name to its sound, so renaming an effect or
 * moving a track can change what is heard.
 */
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The game's clips, made in code: short tones, chords and noise bursts per effect name, and looping melodies for
/// the music tracks. Registered once per run; a clip file of the same name under the sound folder wins.
/// </summary>
public static class FlowSounds
{
    /// <summary>
    /// The order matters: a track's index becomes the `variant` of `Melody`, which sets its tempo,
    /// first chord and first note.
    /// </summary>
    public static readonly string[] Music = { "intro_bgm", "play_bgm1", "play_bgm2", "movehurryup", "clear_bgm" };

    public static readonly string[] Effects =
    {
        "4m", "5m", "6m", "Electric_burst", "Warp", "bear_Spawn", "bear_destroy", "bear_goal", "bear_jump",
        "bigOrbel_destroy1", "bigOrbel_destroy2", "bigline", "blockchange", "bomb", "bomb2", "bomb_in", "bomb_on",
        "bonus_line", "bonus_time", "bottle_destroy", "butterfly_ready", "button_click", "buy", "cage_destroy", "clear",
        "clear2", "clear3", "coin", "coinbox_destroy", "combine", "combo1", "combo2", "combo3", "combo4",
        "cracker_destroy", "cre_candy2", "crow", "crow_activate", "defense_destroy", "defense_destroy1", "drop",
        "fish_1", "fish_2", "fish_defense_destroy", "fish_defense_destroy1", "fish_move", "foot", "gameover",
        "ghost_spell", "hiscore", "holycup_destroy", "ice_crush", "icecream_grows", "icecream_removed", "jam", "jellymon_eat",
        "jellymon_jump", "lightning", "lightning2", "lightning3", "line", "lizard1", "lizard2",
        "magicbook_color_change", "mcolor", "move_make", "mystery_destroy", "object_down", "object_down1", "owl", "play_click",
        "popup", "rainbow_rainbow", "reward", "shuffle", "slate_find", "spiral_destroy", "star1", "star2", "star3",
        "star_c", "swap_fail", "timebomb_destroy", "timebomb_explode", "timebomb_ticking", "tm", "w_crush", "y_crush",
    };

    /// <summary>Every clip name, music first.</summary>
    public static IEnumerable<string> Names => Music.Concat(Effects);

    private static bool _done;

    public static void RegisterAll()
    {
        // The flag is set before the loops run, so a later call returns at once, even if the first
        // one stopped on an exception.
        if (_done) return;
        _done = true;
        for (var i = 0; i < Music.Length; i++) SoundClips.RegisterSynth(Music[i], Melody(i), music: true);
        foreach (var name in Effects) SoundClips.RegisterSynth(name, EffectFor(name));
    }

    private static SynthRecipe EffectFor(string name)
    {
        // A stable pitch per name keeps the many break sounds distinct from each other.
        var h = 0;
        // The sum depends on the characters alone, so a name keeps its pitch from run to run. For
        // "tm" it is 116 * 31 + 109 = 3705; 3705 % 12 = 9 gives 330 + 9 * 45 = 735 Hz. `Math.Abs`
        // is needed because a long name can wrap `h` to a negative value.
        foreach (var ch in name) h = h * 31 + ch;
        var baseHz = 330 + Math.Abs(h % 12) * 45;
        // The first matching test wins, so a new name such as "star_destroy" would get this break
        // sound and not the rising star tones below.
        if (name.Contains("destroy") || name.Contains("crush") || name.Contains("bomb") || name.Contains("explode"))
            return Synth.Mix(Synth.Noise(0.22, 0.28f, 0.4f, (ulong)Math.Abs(h) + 1), Synth.Sweep(baseHz, baseHz * 0.5, 0.2, Waveform.Triangle, 0.2f));
        if (name.StartsWith("combo") || name.StartsWith("star"))
        {
            // Turns the digit character into its number: "combo3" gives 3, so its tones are 763
            // and 899 Hz, each 80 Hz above those of "combo2".
            var step = name[^1] - '0';
            return Synth.Sequence(Synth.Tone(523 + step * 80, 0.08, Waveform.Triangle, 0.3f), Synth.Tone(659 + step * 80, 0.12, Waveform.Triangle, 0.3f));
        }
        if (name.StartsWith("clear") || name is "reward" or "hiscore" or "bonus_time")
            return Synth.Sequence(Synth.Chord(0.12, 0.35f, 523, 659), Synth.Chord(0.12, 0.35f, 659, 784), Synth.Chord(0.25, 0.35f, 784, 1047));
        if (name is "gameover")
            return Synth.Sequence(Synth.Tone(392, 0.18, Waveform.Square, 0.18f), Synth.Tone(330, 0.18, Waveform.Square, 0.18f), Synth.Tone(262, 0.35, Waveform.Square, 0.18f));
        if (name is "button_click" or "play_click" or "popup")
            return Synth.Tone(name == "popup" ? 700 : 900, 0.06, Waveform.Sine, 0.3f);
        if (name.StartsWith("lightning") || name == "Electric_burst")
            return Synth.Mix(Synth.Noise(0.3, 0.2f, 0.1f, 7), Synth.Sweep(1800, 300, 0.3, Waveform.Saw, 0.12f));
        return Synth.Sweep(baseHz, baseHz * 1.5, 0.12, Waveform.Triangle, 0.3f);
    }

    /// <summary>An eight-second loop: a bass line and a melody over a four-chord progression.</summary>
    private static SynthRecipe Melody(int variant)
    {
        double[][] chords =
        {
            new[] { 261.6, 329.6, 392.0 }, new[] { 220.0, 261.6, 329.6 },
            new[] { 174.6, 220.0, 261.6 }, new[] { 196.0, 246.9, 293.7 },
        };
        // The loop has 4 * 8 = 32 steps, so its length follows the tempo: 8 seconds at 0.25, but
        // 5.76 for variant 3 and 7.04 for variant 4.
        var tempo = variant switch { 3 => 0.18, 4 => 0.22, _ => 0.25 };
        var parts = new List<SynthRecipe>();
        for (var bar = 0; bar < 4; bar++)
        {
            // The variant rotates the progression: variant 1 starts on the second chord and ends
            // on the first.
            var ch = chords[(bar + variant) % 4];
            for (var beat = 0; beat < 8; beat++)
            {
                // Walks through the chord's three notes and lifts each fourth beat an octave. With
                // variant 1, bar 0, beat 3 the note is `ch[1]` = 261.6, doubled to 523.2 Hz, over
                // a bass of 220 / 2 = 110 Hz.
                var f = ch[(beat + variant) % 3] * (beat % 4 == 3 ? 2 : 1);
                parts.Add(Synth.Mix(Synth.Tone(f, tempo, Waveform.Triangle, 0.16f, 0.01, tempo * 0.5),
                    Synth.Tone(ch[0] / 2, tempo, Waveform.Sine, 0.12f, 0.01, tempo * 0.3)));
            }
        }
        return Synth.Sequence(parts.ToArray());
    }
}
