/*
 * Writes the open contact's picture and name into the chat header, and plays a notification that
 * scales up, stays a moment and shrinks back.
 */
using System.Collections;
using System.Numerics;
using Orbisvale.Engine;
using Orbisvale.Engine.Timing;
using Orbisvale.Engine.Tweening;
using Orbisvale.Engine.UI;

/// <summary>The chat screen's header: the open contact's picture and name, and a small pop-up notification.</summary>
public class ChatHeader : Behaviour
{
    internal Image? _headerProfilePicture;
    internal Text? _contactName;
    internal RectTransform? _popUpNotif;

    public void UpdateHeaderData(string name, Sprite? profilePic)
    {
        if (_headerProfilePicture is not null) _headerProfilePicture.Sprite = profilePic;
        if (_contactName is not null) _contactName.text = name;
    }

    public void PopUpNotification() => StartRoutine(PopUpRoutine(), nameof(PopUpRoutine));

    private IEnumerator PopUpRoutine()
    {
        if (!EngineObject.IsAlive(_popUpNotif)) yield break;
        var target = _popUpNotif!;
        var sequence = DOTween.Sequence();
        sequence.Append(DOTween.To(() => target.LocalScale, v => target.LocalScale = v, Vector3.One, 0.5f));
        // Keeps the sequence after it completes at 0.5 s, since it must still exist at 1.5 s to be
        // played backwards.
        sequence.SetAutoKill(false);
        sequence.Play();
        // Counted from the start of the growth, so full size lasts about 1 s.
        yield return Wait.Seconds(1.5f);
        sequence.PlayBackwards();
    }
}
