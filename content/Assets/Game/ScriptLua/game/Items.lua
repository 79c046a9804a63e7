-- What the loot item ids are called.
return {
    [1001] = "史莱姆凝胶",
    [1002] = "狼牙",
}
