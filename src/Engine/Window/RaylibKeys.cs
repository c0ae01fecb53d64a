namespace Gale;

/// <summary>The raylib key code of each <see cref="KeyCode"/>, by its value.</summary>
internal static class RaylibKeys
{
    public static readonly int[] Codes =
    [
        0, 65, 66, 67, 68, 69, 70, 71, 72, 73, 74, 75, 76, 77, 78, 79,
        80, 81, 82, 83, 84, 85, 86, 87, 88, 89, 90, 48, 49, 50, 51, 52,
        53, 54, 55, 56, 57, 290, 291, 292, 293, 294, 295, 296, 297, 298, 299, 300,
        301, 32, 257, 256, 259, 258, 260, 261, 268, 269, 266, 267, 263, 262, 265, 264,
        340, 344, 341, 345, 342, 346, 343, 347, 280, 320, 321, 322, 323, 324, 325, 326,
        327, 328, 329, 330, 331, 332, 333, 334, 335, 336, 39, 44, 45, 46, 47, 59,
        61, 91, 92, 93, 96, 284, 283, 281, 282, 348,
    ];

    /// <summary>The <see cref="KeyCode"/> of each raylib key code (0 where none); raylib's codes end below 349.</summary>
    public static readonly byte[] KeyOf = Invert(Codes);

    private static byte[] Invert(int[] codes)
    {
        byte[] keyOf = new byte[349];
        for (int k = 1; k < codes.Length; k++)
        {
            keyOf[codes[k]] = (byte)k;
        }

        return keyOf;
    }
}
