using Cubby.Platform.Skeleton;

namespace Cubby.App.MainScreen;

// The search view's character: idle on track 0, a reaction with its voice on track 1 when tapped.
public partial class MainScene
{
    public const string CharacterIdle = "no", CharacterBusy = "ok";

    /// <summary>The character of this screen, found once when the search view is first made.</summary>
    public SkeletonGraphic? _character;

    /// <summary>The completion handler is attached (once per screen).</summary>
    public bool isAddDelegate;

    public int voiceClipId => _voiceClipId;

    private void findCharacter() =>
        _character = characterArea.Descendants<SkeletonGraphic>().FirstOrDefault();

    /// <summary>Setup pose, no tracks, the idle loop; ready for a tap.</summary>
    private void setCharacterIdle()
    {
        if (_character == null) return;
        _character.Skeleton.SetToSetupPose();
        _character.State.ClearTracks();
        _character.Play("1", true, 0);
        _character.Advance(0);
        _character.Name = CharacterIdle;
    }

    private void startCharacter()
    {
        if (_character == null) return;
        setCharacterIdle();
        if (!isAddDelegate)
        {
            _character.State.Complete += onCharacterComplete;
            isAddDelegate = true;
        }
        UiKit.replaceClick(characterArea.Find("Touch")!, onClick_Character);
    }

    /// <summary>A reaction other than the last one, its voice, once on track 1; a tap during one does nothing.</summary>
    public void onClick_Character()
    {
        if (_character == null || !_character.ActiveInHierarchy || _character.Name != CharacterIdle) return;
        _character.Name = CharacterBusy;
        _character.Skeleton.SetToSetupPose();
        _character.State.ClearTracks();
        var random = Util.getInstance().env.random;
        int reaction;
        do reaction = random.Next(2, 5);
        while (reaction == _prevCharacterAnimation);
        _prevCharacterAnimation = reaction;
        _voiceClipId = SoundManager.getInstance().playEffect(SearchCharacter.ReactionVoices[reaction], 0, false, 1, 0);
        _character.Play(reaction.ToString(System.Globalization.CultureInfo.InvariantCulture), false, 1);
        _character.Advance(0);
    }

    private void onCharacterComplete(TrackEntry entry)
    {
        if (entry.Track == 0) return;
        setCharacterIdle();
        _voiceClipId = -1;
    }
}
