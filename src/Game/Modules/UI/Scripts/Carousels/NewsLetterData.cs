using Engine.Localization;
using Engine.UI;

namespace Brenvik.UI;

/// <summary>One news entry of the front page: its title, description, web link and thumbnail.</summary>
public sealed class NewsLetterData
{
    public LocalizedString Title = new();
    public LocalizedString Description = new();
    public string URL = "";
    public Sprite? Image;
}
