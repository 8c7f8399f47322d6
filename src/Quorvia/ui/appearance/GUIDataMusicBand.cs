using Quorvia.Engine;
using Quorvia.Skins;

namespace Quorvia.UI.Appearance;

/// <summary>
/// Shows one picture of the current band (avatar, disc or top panel) on the image of its object:
/// again each time it becomes active, and whenever the band data changes while it is shown.
/// </summary>
public sealed class GUIDataMusicBand : MonoBehaviour
{
    public TypeIconBand typeIcon;
    public Image? image;
    private readonly Action m_refresh;

    public GUIDataMusicBand() { m_refresh = Refresh; }

    /// <summary>Adds a display to an image.</summary>
    public static GUIDataMusicBand Attach(Image image, TypeIconBand type)
    {
        var gui = image.gameObject.AddComponent<GUIDataMusicBand>();
        gui.image = image;
        gui.typeIcon = type;
        gui.Refresh();
        return gui;
    }

    protected override void OnEnable()
    {
        DataMusicBand.OnChangeMusicData += m_refresh;
        Refresh();
    }

    protected override void OnDisable() => DataMusicBand.OnChangeMusicData -= m_refresh;

    public void Refresh()
    {
        image ??= GetComponent<Image>();
        if (image == null) return;
        var picture = DataMusicBand.Instance.IconOf(typeIcon);
        if (picture == null) return;
        image.sprite = picture;
        image.color = Color.white;
        image.gradientBottom = null;
    }
}
