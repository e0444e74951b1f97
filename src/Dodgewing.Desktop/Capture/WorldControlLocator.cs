using System.Numerics;
using Dodgewing.Desktop.Hosting;
using Dodgewing.Platform;
using Dodgewing.Platform.UI;

namespace Dodgewing.Desktop.Capture;

/// <summary>Finds a script's control in the world: the first active object of that name, at the centre of its
/// laid-out rectangle on the screen (not its transform's position, which an interface element does not use),
/// mapped into the window through the playfield.</summary>
internal sealed class WorldControlLocator(Func<GameWorld?> world, Func<Playfield> playfield) : IControlLocator
{
    public bool TryLocate(string name, out Vector2 windowPoint, out string problem)
    {
        windowPoint = default;
        if (world() is not { } w)
        {
            problem = "no scene is running";
            return false;
        }
        var found = w.Find(name);
        if (found is null)
        {
            problem = $"no active object is named \"{name}\"";
            return false;
        }
        if (found.GetComponent<UIRect>() is not { } rect)
        {
            problem = $"\"{name}\" is not an interface element (it has no layout rectangle)";
            return false;
        }
        var (min, max) = rect.ScreenRect;
        windowPoint = playfield().ScreenToWindow((min + max) / 2f);
        problem = "";
        return true;
    }
}
