/*
 * Names the kinds of light that Light.Type can hold.
 */
namespace Squish.Engine;

public enum LightType
{
    Directional,
}
