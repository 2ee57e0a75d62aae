using System.Globalization;

namespace Core;

/// <summary>Typed reading and writing of the system variables of <see cref="GameData"/>.</summary>
public static class GameDataExtension
{
    private const NumberStyles INTEGER_STYLE = NumberStyles.Integer;
    private const NumberStyles FLOAT_STYLE = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>
    /// The variable <paramref name="name"/> as an int, float, string, long, double or bool, parsed in the
    /// current culture; <paramref name="defaultValue"/> when there is no such variable, its text does not
    /// parse, or T is another type. Strings come back unchanged, null included.
    /// </summary>
    public static T? GetSystemVariables<T>(this GameData gameData, string name, T? defaultValue = default)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        ArgumentNullException.ThrowIfNull(name);
        if (gameData.systemVariables == null || !gameData.systemVariables.TryGetValue(name, out GameData.SystemVariable? variable))
            return defaultValue;

        string? text = variable.value;
        CultureInfo culture = CultureInfo.CurrentCulture;
        Type type = typeof(T);
        if (type == typeof(int))
            return int.TryParse(text, INTEGER_STYLE, culture, out int i) ? (T)(object)i : defaultValue;
        if (type == typeof(float))
            return float.TryParse(text, FLOAT_STYLE, culture, out float f) ? (T)(object)f : defaultValue;
        if (type == typeof(string))
            return (T?)(object?)text;
        if (type == typeof(long))
            return long.TryParse(text, INTEGER_STYLE, culture, out long l) ? (T)(object)l : defaultValue;
        if (type == typeof(double))
            return double.TryParse(text, FLOAT_STYLE, culture, out double d) ? (T)(object)d : defaultValue;
        if (type == typeof(bool))
            return bool.TryParse(text, out bool b) ? (T)(object)b : defaultValue;
        return defaultValue;
    }

    /// <summary>Sets the variable <paramref name="name"/> to <paramref name="value"/>, adding it or replacing the one there.</summary>
    public static void SetSystemVariables(this GameData gameData, string name, string? value)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        ArgumentNullException.ThrowIfNull(name);
        gameData.systemVariables ??= new Dictionary<string, GameData.SystemVariable>();
        gameData.systemVariables.AddOrAssign(name, new GameData.SystemVariable { key = name, value = value });
    }
}
