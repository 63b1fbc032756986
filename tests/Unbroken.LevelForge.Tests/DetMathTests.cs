/*
 * Compares DetMath, and the angles Geometry returns, with System.Math over small, large and edge
 * values, within tolerances close to the precision of a double.
 */
namespace Unbroken.Forge.Tests;

public class DetMathTests
{
    // The forge's own functions stand in for the runtime's, so they must agree with them to a few ulps.
    [Theory]
    [InlineData(1e-12)]
    [InlineData(0.000123)]
    [InlineData(0.02)]
    [InlineData(0.5)]
    [InlineData(0.7071)]
    [InlineData(1)]
    [InlineData(1.4143)]
    [InlineData(3)]
    [InlineData(1234.5)]
    public void Logarithm_exponential_and_power_agree_with_the_runtime(double x)
    {
        Assert.Equal(Math.Log10(x), DetMath.Log10(x), 1e-14);
        // The tolerance grows with x because the error is relative: about 1.2e-10 at 1234.5.
        Assert.Equal(Math.Exp(Math.Log(x)), DetMath.Exp(DetMath.Ln(x)), Math.Abs(x) * 1e-13);
        Assert.Equal(Math.Pow(Math.Min(x, 1), 1.8), DetMath.Pow(Math.Min(x, 1), 1.8), 1e-14);
    }

    [Fact]
    public void Angles_agree_with_the_runtime_all_round()
    {
        for (var deg = 0; deg <= 180; deg += 5)
        {
            // Vec.Polar takes its angle in turns, so 90 degrees is passed as 0.25.
            var v = Vec.Polar(deg / 360.0, 3);
            Assert.Equal(deg, Geometry.AngleDegrees(new Vec(2, 0), v), 1e-9);
            Assert.Equal(Math.Atan(v.Y / 7), DetMath.Atan(v.Y / 7), 1e-15);
        }
        Assert.Equal(0, DetMath.Pow(0, 1.8));
        Assert.True(double.IsNaN(DetMath.Ln(-1)));
    }
}
