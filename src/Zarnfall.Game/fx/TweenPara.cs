namespace Zarnfall.Fx;

/// <summary>Which pair of end values a <see cref="TweenConfig"/> uses.</summary>
public enum TweenPara
{
    None = 0,
    Zero_To_One = 1,
    One_To_Zero = 2,
    FloatA_To_FloatB = 3,
    VectA_To_VectB = 4,
    ColA_To_ColB = 5,
    ViewA_To_ViewB = 6,
}
