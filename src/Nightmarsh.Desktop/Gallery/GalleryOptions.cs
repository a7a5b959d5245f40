using System.Globalization;
using Nightmarsh.Desktop.Gallery;

namespace Nightmarsh.Desktop.Hosting;

/// <summary>The gallery's options: --gallery, and --gallery-item to start at a given showcase.</summary>
public sealed partial class DesktopOptions
{
    /// <summary>Show every model, material, effect and animation in turn, and play every sound.</summary>
    public bool Gallery { get; set; }
    /// <summary>The showcase the gallery starts with (0 is the first).</summary>
    public int GalleryItem { get; set; }

    static partial void AddMoreOptions(List<OptionSpec> table)
    {
        table.Insert(table.Count - 1, OptionSpec.Flag("--gallery", "show every model, material, effect and animation in turn, and play every sound", o => o.Gallery = true));
        table.Insert(table.Count - 1, OptionSpec.Value("--gallery-item", "N", $"start the gallery at showcase N (0 to {GalleryItems.All.Count - 1})", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n >= GalleryItems.All.Count)
                throw new FormatException($"'{v}' is not a showcase number from 0 to {GalleryItems.All.Count - 1}");
            o.GalleryItem = n;
            o.Gallery = true;
        }));
    }
}
