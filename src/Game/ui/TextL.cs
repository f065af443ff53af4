using Quorlin.Engine;

/// <summary>A text named by its text-table key; it shows the entry in the system language's column.</summary>
public class TextL : Text
{
    public string key = "anykey";
    public int locIndex = 1;

    protected override void OnCreate()
    {
        base.OnCreate();
        Fill();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (LocalizationTable.column != locIndex) Fill();
    }

    private void Fill()
    {
        locIndex = PlayerConfigStorage.getLanguage();
        key = name;
        // an object that is not named by a key keeps the text the scene gave it
        if (LocalizationTable.TryGet(key, locIndex, out var t)) text = t;
    }
}
