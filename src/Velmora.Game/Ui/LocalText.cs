using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>
/// A layout's text by its key in the language table: the node's text shows the key's text in the player's language
/// from the moment its layout is copied (<see cref="ResourceMgr.CreateNode"/>); code may set it again afterwards.
/// </summary>
public sealed class LocalText : Component
{
    public string key = "";

    /// <summary>What the placeholders show until code sets the text (a layout's sample balance, say).</summary>
    public string[] values = [];

    /// <summary>Fills every keyed text under <paramref name="root"/>.</summary>
    public static void FillAll(Node root)
    {
        foreach (var keyed in root.GetComponentsInChildren<LocalText>(true))
            LanguageUtil.LoadStr(keyed.GetComponent<Text>()!, keyed.key, keyed.values);
    }
}
