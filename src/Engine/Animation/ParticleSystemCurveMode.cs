/*
 * Names four curve modes with explicit values; an unset field reads as Constant.
 */
namespace Engine;

public enum ParticleSystemCurveMode
{
    Constant = 0,
    Curve = 1,
    TwoCurves = 2,
    TwoConstants = 3,
}
