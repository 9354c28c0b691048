using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.App.Sandbox;

/// <summary>The sandbox's language card: the title picture and a few texts through the language table, in the run's language.</summary>
public sealed class SandboxLanguage : Component
{
    protected override void Start() => StartCoroutine(Fill());

    IEnumerator Fill()
    {
        yield return LanguageUtil.InitData();
        LanguageUtil.LoadPic(Node.Find("Banner")!.GetComponent<Image>()!, "title");
        LanguageUtil.LoadStr(Label("Wait"), "Loading_Wait");
        LanguageUtil.LoadStr(Label("Level"), "Main_Level", 12);
        LanguageUtil.LoadStr(Label("Money"), "Reward_Balance", 1234.5m);
        LanguageUtil.LoadStr(Label("Lines"), "Sandbox_Lines");
    }

    Text Label(string name) => Node.Find("Texts/" + name)!.GetComponent<Text>()!;
}
