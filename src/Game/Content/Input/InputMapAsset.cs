/*
 * Holds the whole input configuration as one JSON constant; nothing is parsed here. The data is
 * joined by text: a binding names its action within the same map, and its "groups" entry names the
 * "bindingGroup" of a control scheme, so renaming an action or group means changing each binding
 * that mentions it. For example, the "<Keyboard>/c" binding reaches "Slide/Crouch" by that exact
 * name and belongs to "KBnM". One binding can serve several schemes by separating groups with
 * semicolons, as the "Cancel" binding does with "KBnM;Gamepad;Touch".
 */
namespace Brenvik.Content.Input;

/// <summary>
/// The game's one actions asset, "InputMap": the "OnFoot" map for play, the "UI" map for menus and the control
/// schemes "KBnM", "Gamepad" and "Touch". The ids are fixed for good: stored binding overrides refer to them.
/// "Submit" takes Enter, keypad Enter and Space (the confirming keys) rather than any key, so moving through a
/// menu or backing out of it never also selects.
/// </summary>
public static class InputMapAsset
{
    /// <summary>
    /// A composite is a header entry with "isComposite" true and empty groups, followed by its
    /// parts, which carry the controls and groups. Parts name the action but not their header, so
    /// keep them directly after it: "WASD" is followed by up, down, left and right on w, s, a and
    /// d. Actions may share a control and differ by interaction: the left mouse button is "Light
    /// Attack" on Tap and "Heavy Attack" on Hold, and f is "Interact" on Tap and "Grapple" on Hold.
    /// The raw string drops the closing quotes' indentation from each line, so no line may be
    /// indented less.
    /// </summary>
    public const string Json = """
    {
      "name": "InputMap",
      "version": 1,
      "maps": [
        {
          "name": "OnFoot",
          "id": "84c568f5-75c4-55f5-9a7d-4b75fe7f5471",
          "actions": [
            {
              "name": "Movement",
              "type": "Value",
              "id": "e29c1d15-eeb7-552e-9e85-d559ec2e9088",
              "expectedControlType": "Vector2",
              "processors": "StickDeadzone",
              "interactions": "",
              "initialStateCheck": true
            },
            {
              "name": "Look",
              "type": "Value",
              "id": "7ee04510-0894-5ac1-af80-7ee06935e322",
              "expectedControlType": "Vector2",
              "processors": "",
              "interactions": "",
              "initialStateCheck": true
            },
            {
              "name": "Jump",
              "type": "Button",
              "id": "f7fece13-887b-5644-b659-407c9c893229",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": true
            },
            {
              "name": "Sprint",
              "type": "Button",
              "id": "4c1d1ccd-32c6-5121-ad1d-9cca77def411",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Walk",
              "type": "Button",
              "id": "8ca1abd1-6045-5419-9dad-2f4792762689",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Vault",
              "type": "Button",
              "id": "28f66845-3f02-5e6d-aeb0-b4905a3da2d7",
              "expectedControlType": "",
              "processors": "",
              "interactions": "Tap",
              "initialStateCheck": false
            },
            {
              "name": "Slide/Crouch",
              "type": "Button",
              "id": "906c1f7d-b607-5424-aec6-dc64c80b6d4c",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Light Attack",
              "type": "Button",
              "id": "9c710173-4a83-5610-bbaf-3617bdbbb6a5",
              "expectedControlType": "",
              "processors": "",
              "interactions": "Tap",
              "initialStateCheck": false
            },
            {
              "name": "Heavy Attack",
              "type": "Button",
              "id": "a9b4c52b-2ba1-578a-ab8c-ecd47d08bbbb",
              "expectedControlType": "",
              "processors": "",
              "interactions": "Hold",
              "initialStateCheck": false
            },
            {
              "name": "Dodge",
              "type": "Button",
              "id": "da6418be-8206-5a66-b06f-86c67cfc4405",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Focus",
              "type": "Button",
              "id": "277a9bce-b661-518e-804b-fdcc63c2e404",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Grapple",
              "type": "Button",
              "id": "2c86963a-278f-5a2e-8120-e2bd0c37582d",
              "expectedControlType": "",
              "processors": "",
              "interactions": "Hold",
              "initialStateCheck": false
            },
            {
              "name": "Interact",
              "type": "Button",
              "id": "07ac9899-6353-5da7-ad8f-08d40af59554",
              "expectedControlType": "",
              "processors": "",
              "interactions": "Tap",
              "initialStateCheck": false
            },
            {
              "name": "Trick Mode",
              "type": "Button",
              "id": "26dc3e6a-02d4-502b-bb7e-eaf5e4a6624f",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Trick Y",
              "type": "Button",
              "id": "ebf437e5-d338-5b10-bec2-6bf8f95838b9",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Trick B",
              "type": "Button",
              "id": "43af2159-2395-5faf-8d43-eafe7f070c71",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Trick A",
              "type": "Button",
              "id": "c0db98ee-8d4e-5850-8e3a-6d488a258c93",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Trick X",
              "type": "Button",
              "id": "a76195a1-5b5e-526c-b93d-4e0eafab02bb",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Mark Point",
              "type": "Button",
              "id": "d99dfb15-0a9d-5987-a526-56f102c03c7c",
              "expectedControlType": "",
              "processors": "",
              "interactions": "Hold",
              "initialStateCheck": false
            },
            {
              "name": "GoTo Point",
              "type": "Button",
              "id": "54bde2be-6d77-5557-bd2b-9f0be2f2194a",
              "expectedControlType": "",
              "processors": "",
              "interactions": "Tap",
              "initialStateCheck": false
            },
            {
              "name": "Ragdoll",
              "type": "Button",
              "id": "4360aa69-ca9e-579f-b3ab-033292a0c36b",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            }
          ],
          "bindings": [
            {
              "name": "",
              "id": "e282c71b-0545-5093-b705-8c11ff2405f5",
              "path": "<Gamepad>/leftStick",
              "interactions": "",
              "processors": "StickDeadzone",
              "groups": "Gamepad",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "WASD",
              "id": "0523f38e-5f59-5193-885c-51efb4b3d7b4",
              "path": "2DVector",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Movement",
              "isComposite": true,
              "isPartOfComposite": false
            },
            {
              "name": "up",
              "id": "0869701e-8709-5ecb-b0db-0b8fc73e2083",
              "path": "<Keyboard>/w",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "down",
              "id": "4a6eb2b8-24bb-523f-8021-1579380f3144",
              "path": "<Keyboard>/s",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "left",
              "id": "f84cafe8-5d4f-554a-826b-5fae0b8a12f7",
              "path": "<Keyboard>/a",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "right",
              "id": "d3d7386b-7a13-5a9e-8f42-110f53210a47",
              "path": "<Keyboard>/d",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Movement",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "",
              "id": "a2e01e5d-e313-5044-b1ec-008bf51b1467",
              "path": "<Gamepad>/rightStick",
              "interactions": "",
              "processors": "StickDeadzone",
              "groups": "Gamepad",
              "action": "Look",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "49c4823b-2a51-53d7-becf-1e6f0f5b33c1",
              "path": "<Mouse>/delta",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Look",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "6f435d44-409a-56f1-ad93-19a02dca0d53",
              "path": "<Gamepad>/buttonSouth",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Jump",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "fa63051e-fcc6-5ce6-a727-aeca3a86ec66",
              "path": "<Keyboard>/space",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Jump",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "a694a648-59b2-5781-908b-7a0e888bf03f",
              "path": "<Keyboard>/shift",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Sprint",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "9e5140bf-ad06-5598-8b6d-314c423954e9",
              "path": "<Gamepad>/rightTrigger",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Sprint",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "0c04ef1a-d82c-5fc4-827c-3e39ab1b639c",
              "path": "<Mouse>/leftButton",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Light Attack",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "408dd57e-7546-59f4-a729-5efa54366761",
              "path": "<Gamepad>/buttonWest",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Light Attack",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "65c7d9e8-e37e-5d60-b139-6a45bdafd47e",
              "path": "<Mouse>/leftButton",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Heavy Attack",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "5a270440-0824-512c-8860-ec3538c13bae",
              "path": "<Gamepad>/buttonWest",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Heavy Attack",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "c5f488d0-6cda-5ece-baf8-4c17ba14101c",
              "path": "<Keyboard>/leftCtrl",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Dodge",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "77ebb00d-c8e9-5b96-8df7-cb48a4576b10",
              "path": "<Gamepad>/buttonEast",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Dodge",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "33b86e9a-2b60-589b-8ec1-f236ba139145",
              "path": "<Keyboard>/c",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Slide/Crouch",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "e9514d21-3db5-52ef-a410-f580f5514af5",
              "path": "<Gamepad>/leftStickPress",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Slide/Crouch",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "c87d4621-9b41-5279-8e76-91e8985858a7",
              "path": "<Keyboard>/leftAlt",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Walk",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "c799953b-c902-5824-85c1-a16e1c5f56d7",
              "path": "<Keyboard>/space",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Vault",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "4190c9a1-ba8e-5d8a-b4cb-ff015e8f845e",
              "path": "<Gamepad>/buttonSouth",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Vault",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "bdc2bed7-9865-5d0c-8393-b3e35aca8a7e",
              "path": "<Mouse>/rightButton",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Focus",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "292faf95-6719-5c61-b439-2f0f59e2e026",
              "path": "<Gamepad>/leftTrigger",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Focus",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "69cae1ef-e4a3-574c-ae62-24db130cc35e",
              "path": "<Keyboard>/f",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Grapple",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "7849cac4-c600-5151-bfde-d8c9715d7011",
              "path": "<Gamepad>/buttonNorth",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Grapple",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "08353740-437e-5389-a2d5-43f661c50f58",
              "path": "<Keyboard>/f",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Interact",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "5cc98419-e771-5882-974b-933fea268065",
              "path": "<Gamepad>/buttonNorth",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Interact",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "b6d51540-1266-575c-9bc0-36a23966f3c6",
              "path": "<Gamepad>/buttonNorth",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Trick Y",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "e6e55116-e956-5d08-892d-e1750c758abc",
              "path": "<Keyboard>/leftAlt",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Trick Y",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "f98b50cd-4384-540b-9fc1-167e474e01a5",
              "path": "<Gamepad>/buttonEast",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Trick B",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "08b46b00-40b5-53c6-8423-591f480d4ada",
              "path": "<Keyboard>/leftCtrl",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Trick B",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "f6ed6f36-e2b4-571d-aca4-519bce7b9c6d",
              "path": "<Gamepad>/buttonSouth",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Trick A",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "ccb778e1-d136-586b-8d35-6501c473706e",
              "path": "<Keyboard>/space",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Trick A",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "c2fb5abc-3f50-52b9-ad30-c378050aaef8",
              "path": "<Gamepad>/buttonWest",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Trick X",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "b355e27e-41bd-5852-9599-339d7fa4d3f4",
              "path": "<Keyboard>/leftShift",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Trick X",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "eef11315-f123-5ac1-99d1-31216351befd",
              "path": "<Gamepad>/leftShoulder",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Trick Mode",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "LMB+RMB",
              "id": "74e47174-c016-539e-9a5e-b9f18cdbe186",
              "path": "OneModifier",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Trick Mode",
              "isComposite": true,
              "isPartOfComposite": false
            },
            {
              "name": "modifier",
              "id": "02097f82-e628-5f6e-af9a-453114cbdebf",
              "path": "<Mouse>/leftButton",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Trick Mode",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "binding",
              "id": "39c816aa-15d3-5dc3-8b76-feed299f6fe4",
              "path": "<Mouse>/rightButton",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Trick Mode",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "",
              "id": "6148ea00-8677-5756-ba3d-f354e1b86fc4",
              "path": "<Keyboard>/t",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Mark Point",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "b54e70a3-edf2-571e-a330-e1c71c5e4ab6",
              "path": "<Gamepad>/dpad/down",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Mark Point",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "08620c08-56ae-56c5-81e7-59cd9572f0f2",
              "path": "<Keyboard>/t",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "GoTo Point",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "1b2bdddd-2c51-504b-aef0-2204b06b8bfd",
              "path": "<Gamepad>/dpad/down",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "GoTo Point",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "208579b0-44ce-57a3-83a1-c6bb6c6e13b6",
              "path": "<Keyboard>/q",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Ragdoll",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "9c00dd2c-bf3b-53ef-9914-72e7a0bf16d6",
              "path": "<Gamepad>/dpad/up",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Ragdoll",
              "isComposite": false,
              "isPartOfComposite": false
            }
          ]
        },
        {
          "name": "UI",
          "id": "4ad50db5-c2c7-5bb7-a32e-d9d855b642b8",
          "actions": [
            {
              "name": "NextCategory",
              "type": "Button",
              "id": "5394adc0-7b5d-5426-885e-36c0bf9be2b1",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "PreviousCategory",
              "type": "Button",
              "id": "8cecbce4-ac1c-563d-8495-1370d803dcc3",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "NextSubCategory",
              "type": "Button",
              "id": "f467cf41-ec9e-5315-a6a9-5b3741c3fca9",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "PreviousSubCategory",
              "type": "Button",
              "id": "654bb658-f7a8-5d1d-be16-9378071378f4",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Left Navigate",
              "type": "Button",
              "id": "5be69366-d40f-573b-8ac5-02b72cd3f26a",
              "expectedControlType": "",
              "processors": "",
              "interactions": "Tap",
              "initialStateCheck": false
            },
            {
              "name": "Right Navigate",
              "type": "Button",
              "id": "6281161a-53cf-546a-bcff-82c94cd8f3b5",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Inner X Navigation",
              "type": "PassThrough",
              "id": "ccb46382-5057-5a5c-8c2a-328d2e96a38f",
              "expectedControlType": "Axis",
              "processors": "",
              "interactions": "",
              "initialStateCheck": true
            },
            {
              "name": "Inner Y Navigation",
              "type": "PassThrough",
              "id": "ae27e19f-78ba-54d5-94f6-765c144def8d",
              "expectedControlType": "Axis",
              "processors": "",
              "interactions": "",
              "initialStateCheck": true
            },
            {
              "name": "Submit",
              "type": "Button",
              "id": "1827a873-910e-5802-a580-727628ea1de3",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Navigate",
              "type": "Value",
              "id": "cfe0527b-9f64-5399-9834-99386153b019",
              "expectedControlType": "Vector2",
              "processors": "",
              "interactions": "",
              "initialStateCheck": true
            },
            {
              "name": "Cancel",
              "type": "Button",
              "id": "d8b6a324-27e0-50c0-8764-c257fc1448db",
              "expectedControlType": "",
              "processors": "",
              "interactions": "",
              "initialStateCheck": false
            },
            {
              "name": "Point",
              "type": "Value",
              "id": "a32866bc-22c5-5336-a2d7-e4af14529d5f",
              "expectedControlType": "Vector2",
              "processors": "",
              "interactions": "",
              "initialStateCheck": true
            }
          ],
          "bindings": [
            {
              "name": "",
              "id": "c77478e5-16ac-5680-ac24-ec4df21b0e96",
              "path": "<Keyboard>/e",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "NextCategory",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "5f6047bc-1738-53ab-8621-eccf84851bea",
              "path": "<Gamepad>/rightShoulder",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "NextCategory",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "78e23b8b-5dce-53d1-8ff6-682bfc36e88a",
              "path": "<Keyboard>/q",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "PreviousCategory",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "d70cea71-2747-5372-8dd8-bfc715197fea",
              "path": "<Gamepad>/leftShoulder",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "PreviousCategory",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "6d897f3a-aab5-5eed-8bcd-8fd3f699ba14",
              "path": "<Keyboard>/p",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "NextSubCategory",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "b8d30b80-6414-5a0c-b769-28373ad3316d",
              "path": "<Gamepad>/rightTrigger",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "NextSubCategory",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "416ee867-2575-562d-b0eb-1532c7c77c19",
              "path": "<Keyboard>/o",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "PreviousSubCategory",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "cac5285c-fd35-5d8e-8faf-fe793cb30f94",
              "path": "<Gamepad>/leftTrigger",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "PreviousSubCategory",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "4f490325-a842-5bd9-ae2e-42271906fb42",
              "path": "<Keyboard>/a",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Left Navigate",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "e2d12f49-de52-54c3-8cd7-31bdd5da8d61",
              "path": "<Gamepad>/leftStick/left",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Left Navigate",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "ce914649-caac-5ce2-8119-710d451bb1e5",
              "path": "<Keyboard>/d",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Right Navigate",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "c67ef760-9ef6-54f7-82da-347494919967",
              "path": "<Gamepad>/leftStick/right",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Right Navigate",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "1f706bf7-cd55-5f16-bbb9-2cd6a1aad3a2",
              "path": "<Gamepad>/leftStick/x",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Inner X Navigation",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "AD",
              "id": "04788803-ca59-54fb-bbc6-2e238209e441",
              "path": "1DAxis",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Inner X Navigation",
              "isComposite": true,
              "isPartOfComposite": false
            },
            {
              "name": "negative",
              "id": "30311e32-f3d1-532c-9cda-32d550ff38bb",
              "path": "<Keyboard>/a",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Inner X Navigation",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "positive",
              "id": "85506b25-578d-5974-a5f2-cf26f6129edd",
              "path": "<Keyboard>/d",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Inner X Navigation",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "",
              "id": "126743f2-abbc-5308-8612-a3758b91585b",
              "path": "<Gamepad>/leftStick/y",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Inner Y Navigation",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "AD",
              "id": "40066c72-4f56-5130-aa84-6bc8ae14434f",
              "path": "1DAxis",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Inner Y Navigation",
              "isComposite": true,
              "isPartOfComposite": false
            },
            {
              "name": "negative",
              "id": "0a6dddcd-caf0-5e1b-a5d1-f6aa7ce6fa10",
              "path": "<Keyboard>/s",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Inner Y Navigation",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "positive",
              "id": "29be0dee-2bd0-5640-82c1-cc14e8fa952e",
              "path": "<Keyboard>/w",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Inner Y Navigation",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "",
              "id": "c058b1e4-cfad-59ac-a304-8cb6d530ad25",
              "path": "<Keyboard>/enter",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Submit",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "89dc2843-a6c4-5d3a-ae8a-eab08ab1ad09",
              "path": "<Keyboard>/numpadEnter",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Submit",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "feaa9862-49c6-5c59-862c-58f9f40ccf93",
              "path": "<Keyboard>/space",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Submit",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "d1906ffb-a624-56c4-8b01-30780e5e6f38",
              "path": "<Gamepad>/buttonSouth",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Submit",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "509dcf1b-bc19-5721-8036-9bbbe6d2d404",
              "path": "<Touchscreen>/Press",
              "interactions": "",
              "processors": "",
              "groups": "Touch",
              "action": "Submit",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "d15274cc-da5f-50b2-9e3c-78d6c5353de4",
              "path": "<Gamepad>/leftStick",
              "interactions": "",
              "processors": "",
              "groups": "Gamepad",
              "action": "Navigate",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "WASD",
              "id": "a4364581-81e9-5002-aeae-d8166d586141",
              "path": "2DVector",
              "interactions": "",
              "processors": "",
              "groups": "",
              "action": "Navigate",
              "isComposite": true,
              "isPartOfComposite": false
            },
            {
              "name": "up",
              "id": "846946b2-56a1-5eb2-96db-6985142829e0",
              "path": "<Keyboard>/w",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Navigate",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "down",
              "id": "623f3429-713b-5ba1-929a-363c541ee109",
              "path": "<Keyboard>/s",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Navigate",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "left",
              "id": "8cd4932b-bd2b-50b3-bae6-3d2b42b8a63a",
              "path": "<Keyboard>/a",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Navigate",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "right",
              "id": "aa9bcc52-7ae2-54a2-9c6d-915c469da96d",
              "path": "<Keyboard>/d",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Navigate",
              "isComposite": false,
              "isPartOfComposite": true
            },
            {
              "name": "",
              "id": "d277c853-04f9-5cb1-a49d-eaccbfd4ddaa",
              "path": "*/{Cancel}",
              "interactions": "",
              "processors": "",
              "groups": "KBnM;Gamepad;Touch",
              "action": "Cancel",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "a574cc8e-9cc4-5d96-8284-e093753a2ada",
              "path": "<Touchscreen>/position",
              "interactions": "",
              "processors": "",
              "groups": "Touch",
              "action": "Point",
              "isComposite": false,
              "isPartOfComposite": false
            },
            {
              "name": "",
              "id": "51a335b6-e400-5909-9527-1fb9a527944f",
              "path": "<Mouse>/position",
              "interactions": "",
              "processors": "",
              "groups": "KBnM",
              "action": "Point",
              "isComposite": false,
              "isPartOfComposite": false
            }
          ]
        }
      ],
      "controlSchemes": [
        {
          "name": "KBnM",
          "bindingGroup": "KBnM",
          "devices": [
            {
              "devicePath": "<Keyboard>",
              "isOptional": false
            },
            {
              "devicePath": "<Mouse>",
              "isOptional": false
            }
          ]
        },
        {
          "name": "Gamepad",
          "bindingGroup": "Gamepad",
          "devices": [
            {
              "devicePath": "<Gamepad>",
              "isOptional": false
            }
          ]
        },
        {
          "name": "Touch",
          "bindingGroup": "Touch",
          "devices": [
            {
              "devicePath": "<Touchscreen>",
              "isOptional": false
            },
            {
              "devicePath": "<Gyroscope>",
              "isOptional": true
            },
            {
              "devicePath": "<Accelerometer>",
              "isOptional": true
            }
          ]
        }
      ]
    }
    """;
}
