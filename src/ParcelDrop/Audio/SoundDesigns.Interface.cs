/*
 * Makes the short sounds of menus, pickups and rewards, mostly from Tone, which adds and so can be
 * layered into chords and runs. Popup and Pickup assign their samples instead, so they would erase
 * any layer written before them. UISounds refers to several of these families by name, so a rename
 * has to be made there too.
 */
using ParcelDrop.Engine;
using static ParcelDrop.Engine.Dsp;

namespace ParcelDrop.Audio;

public static partial class SoundDesigns
{
    static void Interface(List<Design> list)
    {
        list.Add(new("click", 0.06f, (float[] s, ref Vary v) => Tone(s, 1200f * v.pitch, 0f, 70f, 0.6f, 0.5f), bus: "interface", levelDb: -14f));
        // With brightness 0 the modulator has no effect, leaving a plainer sound than click.
        list.Add(new("tick", 0.05f, (float[] s, ref Vary v) => Tone(s, 1800f * v.pitch, 0f, 70f, 0.4f, 0f), bus: "interface", levelDb: -16f));
        list.Add(new("ticket", 0.12f, (float[] s, ref Vary v) => { Tone(s, 1568f * v.pitch, 0f, 30f, 0.5f, 0.3f); Tone(s, 2093f * v.pitch, 0.04f, 30f, 0.4f, 0.3f); }, bus: "interface", levelDb: -12f));
        list.Add(new("popup", 0.22f, Popup, bus: "interface", levelDb: -14f));
        list.Add(new("coin", 0.3f, (float[] s, ref Vary v) => { Tone(s, 988f * v.pitch, 0f, 14f, 0.5f, 0.6f); Tone(s, 1319f * v.pitch, 0.07f, 10f, 0.5f, 0.6f); }, bus: "interface", levelDb: -12f));
        list.Add(new("pickup", 0.2f, Pickup, levelDb: -10f));
        list.Add(new("success", 0.95f, (float[] s, ref Vary v) => Arpeggio(s, ref v, new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.18f), bus: "interface", levelDb: -10f));
        // Eight notes of 0.25 s fill the 2 s exactly; a longer tune needs more seconds, or
        // Arpeggio drops its last notes.
        list.Add(new("jingle", 2f, (float[] s, ref Vary v) => Arpeggio(s, ref v, new[] { 659.25f, 783.99f, 880f, 783.99f, 659.25f, 587.33f, 523.25f, 587.33f }, 0.25f), bus: "ads", levelDb: -8f, cap: 2));
    }

    // An FM bell-ish tone: a sine with a touch of a modulator (bright) at its start.
    static void Tone(float[] s, float hz, float start, float decay, float level, float brightness)
    {
        var fm = new FmVoice();
        for (int i = (int)(start * R); i < s.Length; i++)
        {
            float t = T(i) - start;
            s[i] += level * Decay(t, 0.002f, decay) * fm.Next(hz, 2f, brightness * 2f * MathF.Exp(-t * 20f));
        }
    }

    static void Popup(float[] s, ref Vary v)
    {
        var ph = new Phasor();
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The pitch climbs from 400 to about 840 Hz over the 0.22 s clip.
            s[i] = Decay(t, 0.005f, 12f) * ph.Sine((400f + 2000f * t) * v.pitch);
        }
    }

    static void Pickup(float[] s, ref Vary v)
    {
        var ph = new Phasor();
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The sine glides up from 880 Hz while the quiet square stays at 1760 Hz, an octave
            // above where the sine began.
            s[i] = Decay(t, 0.003f, 14f) * (ph.Sine((880f + 2400f * t) * v.pitch) * 0.8f + 0.2f * Square(t * 1760f * v.pitch));
        }
    }

    static void Arpeggio(float[] s, ref Vary v, float[] notes, float step)
    {
        for (int n = 0; n < notes.Length; n++)
        {
            float start = n * step;
            // Starts only grow, so once one note falls past the end, the rest would too.
            if (start * R >= s.Length) break;
            Tone(s, notes[n] * v.pitch, start, 6f * v.decay, 0.4f, 0.4f + 0.3f * v.tone);
        }
    }
}
