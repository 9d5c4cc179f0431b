using Shimmora.AssetGen.Paint;

namespace Shimmora.AssetGen.Sound;

/// <summary>
/// The interface sounds: short, soft and round, like the art (sine and bell tones, gentle glides, a little
/// filtered noise), synthesised from fixed seeds so every run writes the same bytes. Mono, 16-bit, 44.1 kHz.
/// </summary>
internal static class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>The sounds by the names the game plays them by (Sounds/{name}.wav).</summary>
    public static readonly (string Name, Func<float[]> Make)[] All =
    [
        ("tap", Tap),
        ("item_on", ItemOn),
        ("item_off", ItemOff),
        ("unlock", Unlock),
        ("shutter", Shutter),
        ("dialog_open", DialogOpen),
    ];

    public static void Write(Output o)
    {
        foreach (var (name, make) in All)
            o.Bytes_($"Sounds/{name}.wav", Wav.Encode(make(), Rate));
    }

    /// <summary>A soft pop: a sine that drops an octave in 40 ms.</summary>
    private static float[] Tap()
    {
        var s = Buffer(0.075);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)Rate;
            var f = 600 + 600 * Math.Exp(-t / 0.012);
            phase += 2 * Math.PI * f / Rate;
            s[i] = (float)((Math.Sin(phase) + 0.15 * Math.Sin(2 * phase)) * Envelope(t, 0.002, 0.018));
        }
        return Finish(s, 0.28f);
    }

    /// <summary>Two bell notes upwards (E6, A6): something was put on.</summary>
    private static float[] ItemOn()
    {
        var s = Buffer(0.32);
        Bell(s, 0.000, 1318.5, 0.09, 0.8);
        Bell(s, 0.065, 1760.0, 0.16, 1.0);
        return Finish(s, 0.3f);
    }

    /// <summary>A round glide downwards: something was taken off.</summary>
    private static float[] ItemOff()
    {
        var s = Buffer(0.16);
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)Rate;
            var f = 420 + 520 * Math.Exp(-t / 0.045);
            phase += 2 * Math.PI * f / Rate;
            s[i] = (float)((Math.Sin(phase) + 0.2 * Math.Sin(2 * phase)) * Envelope(t, 0.004, 0.045));
        }
        return Finish(s, 0.26f);
    }

    /// <summary>A sparkling arpeggio (C6 E6 G6 C7) over a faint shimmer: something new is the player's.</summary>
    private static float[] Unlock()
    {
        var s = Buffer(0.9);
        double[] notes = [1046.5, 1318.5, 1568.0, 2093.0];
        for (var k = 0; k < notes.Length; k++)
            Bell(s, k * 0.075, notes[k], 0.22 + 0.06 * k, 0.7 + 0.1 * k);
        var rng = new Rng(Rng.Seed("sound/unlock"));
        // a few high glints after the chord
        for (var k = 0; k < 5; k++)
            Bell(s, 0.3 + k * 0.07 + rng.Range(0, 0.02f), 3000 + rng.Range(0, 1200), 0.06, 0.18);
        return Finish(s, 0.32f);
    }

    /// <summary>A small camera: a bright click, then the softer clack of the shutter closing.</summary>
    private static float[] Shutter()
    {
        var s = Buffer(0.2);
        var rng = new Rng(Rng.Seed("sound/shutter"));
        Click(s, rng, 0.000, 0.9, 0.006);
        Click(s, rng, 0.070, 0.6, 0.010);
        // the body's little thump under the first click
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)Rate;
            s[i] += (float)(0.35 * Math.Sin(2 * Math.PI * 180 * t) * Envelope(t, 0.001, 0.012));
        }
        return Finish(s, 0.34f);
    }

    /// <summary>An airy rise: a sine gliding up a fifth with a breath of filtered noise.</summary>
    private static float[] DialogOpen()
    {
        var s = Buffer(0.26);
        var rng = new Rng(Rng.Seed("sound/dialog_open"));
        var phase = 0.0;
        var low = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)Rate;
            var f = 620 + 310 * (1 - Math.Exp(-t / 0.06));
            phase += 2 * Math.PI * f / Rate;
            // noise through a one-pole low-pass: a soft "whff", not a hiss
            low += 0.08 * ((rng.Unit() * 2 - 1) - low);
            var env = Envelope(t, 0.03, 0.07);
            s[i] = (float)((Math.Sin(phase) * 0.8 + low * 1.6) * env);
        }
        return Finish(s, 0.2f);
    }

    private static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * Rate)];

    /// <summary>A linear attack, then an exponential decay with time constant <paramref name="decay"/>.</summary>
    private static double Envelope(double t, double attack, double decay) =>
        t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>Adds a bell-like note: a sine with two soft overtones, each fading faster than the last.</summary>
    private static void Bell(float[] s, double start, double frequency, double decay, double gain)
    {
        var from = (int)Math.Round(start * Rate);
        for (var i = from; i < s.Length; i++)
        {
            var t = (i - from) / (double)Rate;
            var w = 2 * Math.PI * frequency * t;
            var a = t < 0.003 ? t / 0.003 : 1;
            s[i] += (float)(gain * a * (Math.Sin(w) * Math.Exp(-t / decay)
                + 0.25 * Math.Sin(2 * w) * Math.Exp(-t / (decay * 0.5))
                + 0.08 * Math.Sin(3 * w) * Math.Exp(-t / (decay * 0.3))));
        }
    }

    /// <summary>Adds a click: noise through a band-pass (two one-pole filters), fading in milliseconds.</summary>
    private static void Click(float[] s, Rng rng, double start, double gain, double decay)
    {
        var from = (int)Math.Round(start * Rate);
        double low = 0, slow = 0;
        for (var i = from; i < s.Length; i++)
        {
            var t = (i - from) / (double)Rate;
            var n = rng.Unit() * 2 - 1;
            low += 0.55 * (n - low);
            slow += 0.06 * (low - slow);
            s[i] += (float)(gain * (low - slow) * Envelope(t, 0.0005, decay));
        }
    }

    /// <summary>Scales to the peak asked for and fades the last 4 ms, so no sound ends in a click.</summary>
    private static float[] Finish(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
            max = Math.Max(max, Math.Abs(v));
        var k = max > 0 ? peak / max : 0;
        var fade = Math.Min(s.Length, (int)(0.004 * Rate));
        for (var i = 0; i < s.Length; i++)
        {
            var tail = s.Length - 1 - i;
            s[i] *= k * (tail < fade ? tail / (float)fade : 1);
        }
        return s;
    }
}
