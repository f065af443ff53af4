namespace HalvexLib.Serialization;

/// <summary>Marks a record with the spreadsheet page it is kept on. Carries no behaviour.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Field, AllowMultiple = false)]
public sealed class GooglePageRefAttribute : Attribute
{
    public string PageName;

    public GooglePageRefAttribute(string pageName) => PageName = pageName;
}

/// <summary>Marks a record with the spreadsheet it is kept in. Carries no behaviour.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false)]
public sealed class GoogleSpreadsheetUriAttribute : Attribute
{
    public string Uri;
    public string CopyTo;

    public GoogleSpreadsheetUriAttribute(string uri, string copyTo = "")
    {
        Uri = uri;
        CopyTo = copyTo;
    }
}
