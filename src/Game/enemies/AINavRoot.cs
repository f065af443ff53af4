using Quorlin.Engine;

/// <summary>
/// Takes over root motion on its object and does nothing with it. The templates place it; on the
/// player body's animator it would freeze a walking bot, so it never sits there.
/// </summary>
public class AINavRoot : Component, IAnimatorMoveHandler
{
    public Animator? _anim;
    public NavigationAgent? nm;

    protected override void OnStart()
    {
        _anim = GetComponent<Animator>();
        nm = GetComponent<NavigationAgent>();
    }

    public void OnAnimatorMove() { }
}
