using System.Collections;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Tweening;
using Velmora.Engine.Ui;

/// <summary>
/// A ticker: every 3 seconds a line "恭喜ID…成功提现100元" with a random six-digit id slides across from right to left
/// in <see cref="time"/> seconds. The lines are made up here; they report nothing real. Line nodes that have
/// crossed are reused.
/// </summary>
public sealed class ScrollTip : Component
{
    const string Line = "Notice_Withdrawn";
    const float Edge = 750;
    const float Interval = 3;

    /// <summary>The template of one line (a node with texts in its subtree).</summary>
    public Node? desc;

    /// <summary>Seconds one line takes to cross.</summary>
    public float time = 6;

    public Queue<Node> mUnUsedObject = new();

    public Random? mRandom;

    protected override void OnCloned() => mUnUsedObject = new Queue<Node>();

    protected override void Start()
    {
        mRandom = new Random(Runtime.Random.Range(0, int.MaxValue));
        if (desc is null)
        {
            DebugUtil.LogError(nameof(ScrollTip), "'" + Node.Name + "' has no line template");
            return;
        }
        StartCoroutine(NextLine());
    }

    IEnumerator NextLine()
    {
        var line = TakeLine();
        line.LocalPosition = new Vector3(Edge, 0, 0);
        // Every text of the line (a drop shadow and the face, say) shows the same words.
        int id = mRandom!.Next(100000, 999999);
        foreach (var text in line.GetComponentsInChildren<Text>(includeInactive: true)) LanguageUtil.LoadStr(text, Line, id);
        Tweens.MoveLocalX(line, -Edge, time).SetEase(Ease.Linear).OnComplete(() => mUnUsedObject.Enqueue(line));
        yield return new WaitForSeconds(Interval);
        StartCoroutine(NextLine());
    }

    Node TakeLine()
    {
        while (mUnUsedObject.Count > 0)
        {
            var kept = mUnUsedObject.Dequeue();
            if (kept.IsAlive()) return kept;
        }
        var made = Node.Instantiate(desc!, Node);
        made.Name = desc!.Name;
        made.SetActive(true);
        return made;
    }
}
