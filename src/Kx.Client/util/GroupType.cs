namespace Kx.Group;

/// <summary>
/// Content group. The enumerator names are the groups' text form, used in content-server
/// folder names and manifest bundle names, so they must stay exactly "Starter" and "Game".
/// </summary>
public enum GroupType
{
    Starter = 0,
    Game = 1,
}
