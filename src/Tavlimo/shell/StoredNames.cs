using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>Puts a stored player name into the name fields of both name dialogs.</summary>
internal static class StoredNames
{
    // A missing field is skipped; the other fields of the name are still filled.
    public static void Fill(string name, params InputField?[] fields)
    {
        if (string.IsNullOrEmpty(name)) return;
        foreach (var field in fields)
            if (field != null) field.Text = name;
    }
}
