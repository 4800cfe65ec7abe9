/*
 * Awake subscribes Play to the click event of the button on the same object and OnDestroy removes
 * it; a missing source is built only when a click needs it.
 */
using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>Plays its source when the button on its object is clicked; without a source, the generated click.</summary>
public sealed class ButtonClickSound : Component
{
    public AudioSource? Source;

    private Button? m_Button;

    protected override void Awake()
    {
        m_Button = SceneObject.GetComponent<Button>();
        m_Button?.OnClick.AddListener(Play);
    }

    protected override void OnDestroy() => m_Button?.OnClick.RemoveListener(Play);

    private void Play()
    {
        // The created source is kept in the field, so later clicks reuse it instead of adding
        // another component.
        Source ??= CreateDefaultSource();
        if (Source == null) return;
        // Stopping first makes a quick second click restart the sound from its beginning.
        Source.Stop();
        Source.Play();
    }

    private AudioSource? CreateDefaultSource()
    {
        if (!SoundLibrary.Shared.Effects.TryGetValue(SoundEffects.UI_CLICK, out var clip)) return null;
        var source = SceneObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = 0.5f;
        source.SpatialBlend = 0f;
        source.MixerGroup = AudioSystem.Of(Scene).Mixer.FindGroup(AudioManager.SOUNDS_GROUP);
        return source;
    }
}
