/*
 * Checks that a gradient blends between its colour keys, holds the end colours outside them and is
 * white when it has none.
 */
using Engine.Tweening;
namespace Engine.Tests.Tweening;

public class GradientTests
{
    [Theory]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0.25f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.75f, 0f, 1f)]
    [InlineData(2f, 0f, 1f)]
    public void A_gradient_blends_between_its_keys_and_holds_the_end_colours_outside(float time, float red, float green)
    {
        // The later key is passed first, so the gradient has to order its keys itself: red holds
        // up to 0.25 and green from 0.75.
        var gradient = new Gradient(new GradientColorKey(Color.Green, 0.75f), new GradientColorKey(Color.Red, 0.25f));
        var c = gradient.Evaluate(time);
        Assert.Equal(red, c.R, 4);
        Assert.Equal(green, c.G, 4);
    }

    [Fact]
    public void A_gradient_without_keys_is_white() => Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
}
