using Engine;
using ExcelToObject;

namespace Core;

/// <summary>
/// Named settings (the system variables) read from the table "SystemVariables" of a data workbook:
/// a first column "key" with the names and a column "value" with their texts.
/// </summary>
public sealed class GameData : Singleton<GameData>
{
    /// <summary>The name of the table that holds the variables.</summary>
    public const string SYSTEM_VARIABLES_TABLE = "SystemVariables";

    /// <summary>The variables by exact name; null until a <see cref="Load"/> has found the table.</summary>
    internal Dictionary<string, SystemVariable>? systemVariables;

    /// <summary>One variable: its name and its value text (null when its cell is empty).</summary>
    public sealed class SystemVariable
    {
        public string key = "";
        public string? value;
    }

    /// <summary>
    /// Reads the workbook stored as the text resource at <paramref name="dataPath"/>. When it has the table
    /// "SystemVariables", its rows replace all variables; otherwise the variables stay as they were. A
    /// missing resource, an unreadable workbook or a repeated name throws and changes nothing.
    /// </summary>
    public void Load(string dataPath)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        TextAsset asset = Resources.LoadRequired<TextAsset>(dataPath);
        var reader = new ExcelReader(new MemoryStream(asset.Bytes, writable: false));
        Dictionary<string, SystemVariable>? variables = reader.ReadDictionary<string, SystemVariable>(SYSTEM_VARIABLES_TABLE);
        if (variables != null) systemVariables = variables;
    }
}
