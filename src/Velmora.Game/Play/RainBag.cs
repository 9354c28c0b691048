using System.Collections;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tweening;

/// <summary>
/// The red-bag rain: while its node is shown, every 0.8 s two bags fall from two different ones of five spawn
/// points to the floor line in 4 s. Landed bags wait in a queue and fall again; a tapped bag bursts, shrinks and
/// switches itself off, and keeps falling unseen to the floor. Taps do not change the reward.
/// </summary>
public sealed class RainBag : Component
{
    const string ItemName = "rain_Item";
    const string ClickClip = "redpackrain_click";
    const float WaveInterval = 0.8f;
    const float FallSeconds = 4f;
    const float BagScale = 0.65f;

    /// <summary>Bags that have landed and can fall again, oldest first.</summary>
    public Queue<Node> mObjects = new();

    /// <summary>The template bag.</summary>
    public Node? mItem;

    /// <summary>Its world height and depth are the floor line.</summary>
    public Node? bottom;

    public Node? mTop1, mTop2, mTop3, mTop4, mTop5;

    // Set in the layout, not used.
    public Node? left, right;

    /// <summary>The bags of the current wave.</summary>
    public List<Node> mCreates = new();

    /// <summary>Bags per wave.</summary>
    public int everyNum = 2;

    protected override void Awake() => mItem = Node.Find(ItemName);

    protected override void OnEnable()
    {
        CreateWave();
        StartCoroutine(Waves());
    }

    IEnumerator Waves()
    {
        while (true)
        {
            yield return new WaitForSeconds(WaveInterval);
            CreateWave();
        }
    }

    Node? SpawnPoint(int index) => index switch { 1 => mTop1, 2 => mTop2, 3 => mTop3, 4 => mTop4, _ => mTop5 };

    public void CreateWave()
    {
        if (mItem is null || bottom is null)
        {
            DebugUtil.LogError(nameof(RainBag), "the rain needs its template bag and floor");
            return;
        }
        mCreates.Clear();
        int prev = 0;
        for (int i = 0; i < everyNum; i++)
        {
            Node bag;
            if (mObjects.Count == 0)
            {
                bag = Node.Instantiate(mItem, Node);
                // Bags fall behind the banner and the seconds-left clock, which come after them.
                bag.SetSiblingIndex(mItem.GetSiblingIndex() + 1);
            }
            else bag = mObjects.Dequeue();
            bag.SetActive(true);
            bag.LocalScale = new Vector3(BagScale);
            int b;
            do b = Runtime.Random.Range(1, 6);
            while (b == prev);
            DebugUtil.Log("index>>>>", b.ToString());
            var spawn = SpawnPoint(b)?.Rect?.AnchoredPosition ?? Vector2.Zero;
            if (bag.Rect is { } rect) rect.AnchoredPosition3D = new Vector3(spawn, 0);
            bag.LocalRotation *= Euler.ToQuaternion(new Vector3(0, 0, Runtime.Random.Range(-45, 45)));
            mCreates.Add(bag);
            prev = b;
        }

        var floor = bottom.Position;
        var wave = Tweens.Sequence();
        foreach (var bag in mCreates)
        {
            var landed = bag;
            var fall = Tweens.Move(landed, new Vector3(landed.Position.X, floor.Y, floor.Z), FallSeconds);
            fall.SetEase(Ease.Linear).OnComplete(() => mObjects.Enqueue(landed));
            wave.Insert(0, fall);
        }
        // The wave goes with the rain's node if the panel is destroyed mid-fall.
        wave.SetTarget(Node);
    }

    /// <summary>A tap on a bag (bound in the layout): its sound and burst, then it shrinks away.</summary>
    public void OnClickBag(Node bag)
    {
        bag.GetAudio(false).SetClip(ClickClip).Play();
        if (bag.ChildCount > 0 && bag.GetChild(0) is { } burstNode)
        {
            burstNode.SetActive(true);
            burstNode.GetComponent<ParticleSystem>()?.Play();
        }
        Tweens.Scale(bag, new Vector3(0.1f), 0.5f).OnComplete(() => bag.SetActive(false));
    }
}
