/*
 * Shows two cards in a row through one HouseAdView, the first with picture bytes and the second
 * without; both use the same picture object and card, so the second showing has to undo what the
 * first left.
 */
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Platform;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Hud;

/// <summary>An operator's card with a picture: the picture goes to the texture store and the card makes room for it.</summary>
public class HouseAdPictureTests
{
    [Fact]
    public void A_card_with_a_picture_shows_it_above_the_words_and_one_without_leaves_none_behind()
    {
        using var c = new GameClient(GameClient.OFFLINE, platform: new PlatformServices { Ads = new DesktopAds(), Toasts = new RecordingToasts() });
        var view = c.Scene.FindObjectOfType<HouseAdView>(includeInactive: true)!;
        var picture = c.Scene.Objects.Single(o => o.Name == "Picture").GetComponent<Image>()!;
        var card = picture.Transform.Parent!.SceneObject.GetComponent<Image>()!;
        // The first four bytes of a PNG signature are enough, because the test only compares what
        // the store returns with what was passed in.
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G'];

        c.With(() => view.Show(new HouseAd("cup", HouseAdKind.Interstitial, "Cup", "Saturday", null, 0f, png), _ => { }));
        // Kept as a number, since the second Show resizes this same card and the two heights are
        // compared at the end.
        float withPicture = card.RectTransform.SizeDelta.Y;
        Assert.True(picture.SceneObject.ActiveSelf);
        Assert.Equal(HouseAdView.PICTURE_NAME, picture.TextureName);
        Assert.True(TextureStore.Of(c.Scene).TryGet(HouseAdView.PICTURE_NAME, out var stored, out _));
        Assert.Equal(png, stored);
        c.Step(4.0); // past the close delay
        c.With(view.Close);

        c.With(() => view.Show(new HouseAd("tip", HouseAdKind.Interstitial, "Tip", "Shields", null, 0f), _ => { }));
        Assert.False(picture.SceneObject.ActiveSelf);
        Assert.False(TextureStore.Of(c.Scene).TryGet(HouseAdView.PICTURE_NAME, out _, out _));
        Assert.True(card.RectTransform.SizeDelta.Y < withPicture);
    }
}
