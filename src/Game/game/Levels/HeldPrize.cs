/// <summary>One prize the player holds pieces of, as the prize center reports it.</summary>
public readonly record struct HeldPrize(int Id, float Num);
