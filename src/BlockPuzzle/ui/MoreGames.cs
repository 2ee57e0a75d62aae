using Core;
using Engine;

namespace BlockPuzzle;

/// <summary>A button that opens the studio's developer page (the build setting "developer_page") in the browser or store.</summary>
public sealed class MoreGames : Behaviour
{
    public void OnClickMoreGames() => Platform.Url.Open(BuildSettings.DeveloperPage);
}
