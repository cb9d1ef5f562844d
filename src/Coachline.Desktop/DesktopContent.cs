using Coachline.Desktop.Audio;
using Coachline.Engine.Content;
using Coachline.Progress;

namespace Coachline.Desktop;

/// <summary>The game's content as the desktop opens it: checked against what the desktop provides.</summary>
internal static class DesktopContent
{
    public static ContentSceneSource Open(string contentRoot) => GameContent.Open(contentRoot, Catalogue());

    /// <summary>The names content may use of the desktop's: the synthesiser's clips.</summary>
    public static ShellCatalogue Catalogue() => new ShellCatalogue().With(ShellCatalogue.Clip, Synth.Names);
}
