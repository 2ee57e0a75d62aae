namespace BlockPuzzle.Art;

/// <summary>Small additive synthesiser for the generated clips: tones with partials, glides and exponential
/// decays, a noise burst, a looping echo, and the finishing steps that remove offset, set the peak and fade.</summary>
internal static class Synth
{
    /// <summary>One partial of a tone: frequency ratio, relative amplitude, decay time constant (seconds).</summary>
    public readonly record struct Partial(float Ratio, float Amplitude, float Decay);

    /// <summary>Adds a tone whose frequency glides exponentially from <paramref name="from"/> to <paramref name="to"/>
    /// Hz over <paramref name="glide"/> seconds. Each partial decays on its own; the attack is a linear ramp.</summary>
    public static void Tone(float[] buffer, int rate, float start, float length, float from, float to, float glide,
        float gain, float attack, ReadOnlySpan<Partial> partials)
    {
        int s0 = (int)(start * rate), n = Math.Min((int)(length * rate), buffer.Length - s0);
        foreach (var p in partials)
        {
            double phase = 0;
            float env = p.Amplitude * gain, k = MathF.Exp(-1f / (p.Decay * rate));
            float floor = env * 1e-3f; // −60 dB: inaudible under the rest of the clip
            for (int i = 0; i < n && env > floor; i++)
            {
                float t = (float)i / rate;
                float f = t >= glide || from == to ? to : from * MathF.Pow(to / from, t / glide);
                phase += f * p.Ratio / rate;
                if (phase >= 1) phase -= Math.Floor(phase);
                float a = t < attack ? t / attack : 1f;
                buffer[s0 + i] += env * a * MathF.Sin((float)(phase * Math.Tau));
                env *= k;
            }
        }
    }

    /// <summary>Adds a steady tone to a looping buffer: the part past the end wraps round to the start, so the
    /// loop joins without a seam. A two-sample recurrence makes the sine cheap; the envelope is an attack ramp,
    /// a hold, then an exponential decay with time constant <paramref name="decay"/>, faded out linearly over
    /// the last eighth (at most a quarter second) of <paramref name="length"/>.</summary>
    public static void LoopTone(float[] loop, int rate, float start, float length, float frequency, float gain,
        float attack, float hold, float decay)
    {
        int count = (int)(length * rate);
        int attackN = Math.Clamp((int)(attack * rate), 1, count), holdN = Math.Clamp((int)(hold * rate), 0, count - attackN);
        int tailN = Math.Min(count / 8 + 1, rate / 4);
        var osc = new LoopOscillator(loop, (int)(start * rate), frequency, rate);
        // Segments with the envelope as a running value: the ramp up, the hold, the decay, the decay fading out.
        osc.Run(attackN, 0, gain / attackN, 1, 0);
        osc.Run(holdN, gain, 0, 1, 0);
        int decayN = Math.Max(count - attackN - holdN - tailN, 0);
        float k = MathF.Exp(-1f / (decay * rate));
        osc.Run(decayN, gain, 0, k, 0);
        float level = gain * MathF.Pow(k, decayN);
        int rest = count - attackN - holdN - decayN;
        osc.Run(rest, level, 0, k, 1f / Math.Max(rest, 1));
    }

    /// <summary>A sine written into a looping buffer by segments, keeping its phase and position between them.</summary>
    private struct LoopOscillator(float[] loop, int start, float frequency, int rate)
    {
        private readonly double c2 = 2 * Math.Cos(Math.Tau * frequency / rate);
        private double now = 0, previous = -Math.Sin(Math.Tau * frequency / rate); // sin(i w) and sin((i − 1) w)
        private int index = start % loop.Length;

        /// <summary>Writes n samples with the envelope env (changed by step, then multiplied by k each sample),
        /// times a fade that starts at 1 and falls by <paramref name="fade"/> per sample.</summary>
        public void Run(int n, float env, float step, float k, float fade)
        {
            // locals, not fields, in the loop: unoptimised builds otherwise go through memory for each
            float[] buffer = loop;
            double c = c2, y = now, y1 = previous;
            int at = index, size = buffer.Length;
            float ramp = 1;
            for (int i = 0; i < n; i++)
            {
                buffer[at] += env * ramp * (float)y;
                env = (env + step) * k;
                ramp -= fade;
                double next = c * y - y1;
                y1 = y;
                y = next;
                if (++at == size) at = 0;
            }
            now = y;
            previous = y1;
            index = at;
        }
    }

    /// <summary>Adds a burst of noise through a one-pole low-pass, decaying with time constant <paramref name="decay"/>.</summary>
    public static void Noise(float[] buffer, int rate, float start, float length, float gain, float decay, float smoothing, ArtRandom random)
    {
        int s0 = (int)(start * rate), n = Math.Min((int)(length * rate), buffer.Length - s0);
        float env = gain, k = MathF.Exp(-1f / (decay * rate)), lp = 0;
        for (int i = 0; i < n; i++)
        {
            lp += (random.Range(-1f, 1f) - lp) * smoothing;
            buffer[s0 + i] += lp * env;
            env *= k;
        }
    }

    /// <summary>A feedback echo on a looping buffer, run over two cycles so the echoes of the end reach the start.</summary>
    public static void LoopEcho(float[] loop, int rate, float delay, float feedback, float mix)
    {
        int n = loop.Length, d = (int)(delay * rate);
        var dry = (float[])loop.Clone();
        var wet = new float[n];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                int j = i - d;
                if (j < 0) j += n;
                wet[i] = dry[j] + feedback * wet[j];
            }
        for (int i = 0; i < n; i++) loop[i] = dry[i] + mix * wet[i];
    }

    /// <summary>Turns a loop round so it begins at the quietest sample of its first <paramref name="window"/>
    /// seconds: playback from the start then steps up from silence by almost nothing. Turning keeps the seam.</summary>
    public static void StartNearZero(float[] loop, int rate, float window)
    {
        int best = 0, n = Math.Min((int)(window * rate), loop.Length);
        for (int i = 1; i < n; i++) if (MathF.Abs(loop[i]) < MathF.Abs(loop[best])) best = i;
        if (best == 0) return;
        var head = loop[..best];
        Array.Copy(loop, best, loop, 0, loop.Length - best);
        Array.Copy(head, 0, loop, loop.Length - best, best);
    }

    /// <summary>Removes the mean and scales the buffer so its largest magnitude is <paramref name="peak"/>.</summary>
    public static void Normalise(float[] buffer, float peak)
    {
        double mean = 0;
        foreach (float v in buffer) mean += v;
        mean /= buffer.Length;
        float max = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] -= (float)mean;
            max = MathF.Max(max, MathF.Abs(buffer[i]));
        }
        if (max <= 0) return;
        float scale = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= scale;
    }

    /// <summary>Linear fades at both ends (seconds), so a clip starts and stops at zero without a click.</summary>
    public static void Fade(float[] buffer, int rate, float fadeIn, float fadeOut)
    {
        int a = Math.Min((int)(fadeIn * rate), buffer.Length), b = Math.Min((int)(fadeOut * rate), buffer.Length);
        for (int i = 0; i < a; i++) buffer[i] *= (float)i / a;
        for (int i = 0; i < b; i++) buffer[buffer.Length - 1 - i] *= (float)i / b;
    }

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
}
