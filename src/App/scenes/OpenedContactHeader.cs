using Orbisvale.Engine;
using Orbisvale.Engine.UI;

namespace Orbisvale.Scripts;

/// <summary>The chat header's name and picture of the contact whose chat is open.</summary>
public class OpenedContactHeader : Behaviour
{
    internal Text? _name;
    internal Image? _avatar;

    public void Show(ContactScriptable contact)
    {
        if (IsAlive(_name))
            _name.text = contact.ContactName;
        if (IsAlive(_avatar))
        {
            _avatar.Sprite = contact.ProfilePicture as Sprite;
            _avatar.Color = _avatar.Sprite is null ? UITheme.SurfaceRaised : Color.White;
        }
    }
}
