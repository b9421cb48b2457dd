namespace Cubby.App.Core;

/// <summary>The family's items and the account they go with; a part of the app context, so it outlives the screens.</summary>
public partial class Util
{
    private Family.FamilySync? _familySync;

    /// <summary>Syncs the family store with the logged-in account (nothing while logged out).</summary>
    public Family.FamilySync familySync => _familySync ??= new Family.FamilySync(env.family, () => server, prefs, Node, () => MyUrl.FAMILY_SYNC);
}
