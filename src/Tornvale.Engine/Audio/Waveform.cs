/*
 * Selects the wave shape that SynthBuffer.AddTone hands to AudioSynth.WaveAt with a phase.
 */
namespace Tornvale.Engine;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Sawtooth,
}
