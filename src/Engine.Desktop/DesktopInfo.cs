/*
 * Declares one empty static class, which holds no state or behaviour.
 */
namespace Threematch.Engine.Desktop;

internal static class DesktopInfo
{
}
