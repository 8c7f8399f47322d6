using System.Text.Json;
using Quorvia.Ads;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.Skins;

/// <summary>One home theme: the home background, its icon, the button tune and the menu decoration.</summary>
public sealed class ThemesDataModel
{
    public int index;
    public string BG = "";
    public string IconBG = "";
    public string songButtonSound = "";
    public string effectMenuHome = "";
}
