namespace Velmora.Game;

/// <summary>The shop's top row of tabs; the inventory uses Colors, CarParts and Specialities.</summary>
public enum ItemCategory { Colors = 0, Cars = 1, CarParts = 2, Specialities = 3 }

/// <summary>The shop's row of car-part tabs.</summary>
public enum CarPartsCategory { FrontWing = 0, SideWing = 1, RearWing = 2, Bullhorn = 3, Diffusor = 4, Wheel = 5, SteeringWheel = 6 }

/// <summary>The shop's row of colour tabs.</summary>
public enum ColorsCategory { BodyColor = 0, WingColor = 1 }
