/*
 * Animates nodes through the game's tweens, in two independent components. One restarts a scale-up
 * each time its node is enabled; the other runs once from Start as a timed sequence that ends by
 * destroying its own node.
 */
using System.Numerics;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.UI;

/// <summary>Pops its panel in from nothing whenever it is shown.</summary>
public sealed class OnOffAnimation : Component
{
    public float ScaleFactor = 1;

    protected override void OnEnable()
    {
        // The tween grows from the current scale, so the zero must be set first.
        Node.Scale = Vector2.Zero;
        Game!.Tweens.Scale(Node, new Vector2(ScaleFactor, ScaleFactor), 0.5f);
    }

    protected override void OnDisable() => Node.Scale = Vector2.Zero;
}

/// <summary>An emoji that rises, plays its pictures, fades and removes itself.</summary>
public sealed class EmojiAnimation : Component
{
    public const float Rise = 170f;
    public const float PictureSeconds = 0.07f;

    public List<Sprite> sprites = new();
    public Image? image;

    protected override void Start()
    {
        image ??= Node.Get<Image>();
        if (image is not null && sprites.Count > 0) image.Sprite = sprites[0];
        Node.StartSequence(MakeEmojiAnimation(), nameof(MakeEmojiAnimation));
    }

    private IEnumerator<Wait> MakeEmojiAnimation()
    {
        var game = Game!;
        // The rise is not awaited, so it runs while the pictures change.
        game.Tweens.LocalMove(Node, Node.LocalPosition + new Vector2(0, Rise), 0.5f);
        foreach (var s in sprites)
        {
            if (image is not null) image.Sprite = s;
            yield return Wait.Seconds(PictureSeconds);
        }
        yield return Wait.Seconds(0.1);
        if (image is not null) game.Tweens.Colour(Node, image, image.Colour.WithAlpha(0), 0.5f);
        // Matches the fade's 0.5 seconds; a shorter wait would destroy the node mid-fade. With ten
        // pictures the whole run lasts about 0.7 + 0.1 + 0.5 = 1.3 seconds.
        yield return Wait.Seconds(0.5);
        Node.Destroy();
    }
}
