/// <summary>Which side of a seesaw a trigger stands for.</summary>
public enum RightOrLeft { Right = 0, Left = 1 }

/// <summary>What a lever works: a container's animation, or nothing (a jammed lever).</summary>
public enum LeverType { Container = 0, Other = 1 }
