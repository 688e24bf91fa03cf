using Murnavi.Engine.Text;

namespace Murnavi.Engine.Tests.Text;

internal static class TextFixtures
{
    /// <summary>The faces a machine with only DejaVu fonts would give.</summary>
    public static readonly FontSet DejaVuOnly = new(new FontOptions
    {
        ArabicFamilies = ["DejaVu Sans"],
        DisplayFamilies = ["DejaVu Sans"],
        LatinFamilies = ["DejaVu Sans"],
    });

    public static readonly FontSet Installed = new();
}
