namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>
/// The rig bone an item is attached to: "mixamorig:" followed by the bone name noted on each member;
/// <see cref="Default"/> is the look manager's own object.
/// </summary>
public enum ClothingItemParent
{
    Default = 0,
    /// <summary>Hips</summary>
    Hips = 1,
    /// <summary>Spine</summary>
    Spine = 2,
    /// <summary>Spine1</summary>
    Chest = 3,
    /// <summary>Spine2</summary>
    UpperChest = 4,
    /// <summary>Neck</summary>
    Neck = 5,
    /// <summary>Head</summary>
    Head = 6,
    /// <summary>LeftShoulder</summary>
    LeftShoulder = 7,
    /// <summary>LeftArm</summary>
    LeftUpperArm = 8,
    /// <summary>LeftForeArm</summary>
    LeftLowerArm = 9,
    /// <summary>LeftHand</summary>
    LeftHand = 10,
    /// <summary>RightShoulder</summary>
    RightShoulder = 11,
    /// <summary>RightArm</summary>
    RightUpperArm = 12,
    /// <summary>RightForeArm</summary>
    RightLowerArm = 13,
    /// <summary>RightHand</summary>
    RightHand = 14,
    /// <summary>LeftHandThumb1</summary>
    LeftThumbFinger = 15,
    /// <summary>LeftHandIndex1</summary>
    LeftIndexFinger = 16,
    /// <summary>LeftHandMiddle1</summary>
    LeftMiddleFinger = 17,
    /// <summary>LeftHandRing1</summary>
    LeftRingFinger = 18,
    /// <summary>LeftHandPinky1</summary>
    LeftLittleFinger = 19,
    /// <summary>RightHandThumb1</summary>
    RightThumbFinger = 20,
    /// <summary>RightHandIndex1</summary>
    RightIndexFinger = 21,
    /// <summary>RightHandMiddle1</summary>
    RightMiddleFinger = 22,
    /// <summary>RightHandRing1</summary>
    RightRingFinger = 23,
    /// <summary>RightHandPinky1</summary>
    RightLittleFinger = 24,
}
