namespace FrameWork;

/// <summary>
/// A full-screen view shown by <see cref="SceneMgr"/> on the scene layer. Its skin is sized to the canvas; leaving
/// it deactivates it and, unless <see cref="cache"/> is set, destroys it.
/// </summary>
public class SceneBase : ViewBase
{
    /// <summary>Keep the scene for reuse when it is left instead of destroying it.</summary>
    public bool cache;

    protected SceneName _type;

    protected object[] _sceneArgs = [];

    public SceneName type => _type;

    public object[] sceneArgs => _sceneArgs;

    /// <summary>Builds the skin and makes it fill the screen.</summary>
    public override void OnInitSkin()
    {
        base.OnInitSkin();
        SizeSkinToCanvas();
    }

    public virtual void OnResetArgs(object[] args) => _sceneArgs = args;

    public virtual void OnInit(object[] args)
    {
        _sceneArgs = args;
        Init();
    }

    public virtual void OnShowing()
    {
    }

    public virtual void OnShowed()
    {
    }

    public virtual void OnHiding() => Node.SetActive(false);

    public virtual void OnHided()
    {
    }
}
