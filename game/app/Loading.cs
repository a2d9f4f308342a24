/// <summary>The scene the loading screen opens next.</summary>
public partial class Loading
{
    public static string Level = "Level01";
}
