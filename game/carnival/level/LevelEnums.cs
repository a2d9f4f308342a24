/// <summary>Which level an <see cref="EndManager"/> ends.</summary>
public enum SelectLevel { Level01 = 0, Level02 = 1, Level03 = 2, Level04 = 3, Level05 = 4 }

/// <summary>Which level an <see cref="EndManager_L1"/> ends.</summary>
public enum SelectLevelNumber { Level01 = 0, Level02 = 1 }
