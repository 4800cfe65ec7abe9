using System.Numerics;
using Tornvale.Audio;
using Tornvale.Engine;

namespace Tornvale.Tests.Audio;

/// <summary>A scene with a camera over the origin, a recording backend and an initialised audio manager.</summary>
internal sealed class AudioFixture
{
    public AudioFixture()
    {
        SoundLibrary.LoadMusic(); // the game waits for the worker; tests take the tracks at once
        AudioSystem.Of(Scene.Scene).Backend = Backend;
        using (Scene.Enter())
        {
            var camera = Scene.Scene.CreateObject("Main Camera");
            camera.Transform.Position = new Vector3(0f, 0f, -8f);
            Camera = camera.AddComponent<Camera>();
            Manager.Initialize(Scene.Scene);
        }
        Scene.Step();
    }

    public TestScene Scene { get; } = new();

    public RecordingAudioBackend Backend { get; } = new();

    public AudioManager Manager { get; } = new();

    public Camera Camera { get; }

    public AudioSource MusicBox => Manager.MusicBox!;

    public void With(Action action)
    {
        using (Scene.Enter()) action();
    }

    public void Run(float seconds, float frame = 1f / 60f)
    {
        for (float t = 0f; t < seconds; t += frame) Scene.Step(frame);
    }

    /// <summary>Frames until the condition holds; the time it took in seconds, or -1 if it never did.</summary>
    public float RunUntil(Func<bool> condition, float limit = 30f, float frame = 1f / 60f)
    {
        for (float t = 0f; t < limit; t += frame)
        {
            if (condition()) return t;
            Scene.Step(frame);
        }
        return -1f;
    }
}
