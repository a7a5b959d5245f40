namespace Nightmarsh.Game.Room;

/// <summary>Display names for bots: male names for character numbers 0 and 2, female for 1 and 3.</summary>
public static class BotsInfo
{
    public static readonly IReadOnlyList<string> MaleBotsName = new[]
    {
        "Abel Crane", "Silas Moor", "Jonah Reed", "Tobias Fenn", "Elias Marsh", "Caleb Thorn",
        "Gideon Vale", "Otis Hollow", "Rufus Bramble", "Amos Wick", "Jasper Mire", "Levi Ashgrove",
        "Harlan Sedge", "Wade Bogart",
    };

    public static readonly IReadOnlyList<string> FemaleBotsName = new[]
    {
        "Mara Fen", "Ivy Rushwood", "Nell Brackwater", "Hazel Quill", "Clara Mossby", "Edith Vane",
        "Lottie Reedley", "Agnes Pike", "Willa Heron", "Rosa Lantern", "Tess Willow", "June Cattail",
        "Opal Drury", "Della Frost",
    };

    /// <summary>Character numbers 0 and 2 are male bot characters, 1 and 3 female.</summary>
    public static bool IsMaleCharacter(int characterNumber) => characterNumber % 2 == 0;

    public static IReadOnlyList<string> NamesFor(int characterNumber) => IsMaleCharacter(characterNumber) ? MaleBotsName : FemaleBotsName;
}
