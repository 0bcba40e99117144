-- The loadouts of the test bed's missions, by mission number (PlayerData takes them when this module is in the
-- build): mission 1 flown with each main gun, then with each kind of rear gun, then mission 1's enemies against the two lasers, then
-- mission 1's enemies against the battle skills cast on a timer. Equipment ids are rows of the sample "Equipment" table.
return {
  [2501] = { mainGun = 203, rearGun = 301, sidekickItems = {}, skills = {} }, -- 散射炮
  [2502] = { mainGun = 202, rearGun = 301, sidekickItems = {}, skills = {} }, -- 等离子炮
  [2503] = { mainGun = 204, rearGun = 301, sidekickItems = {}, skills = {} }, -- 火箭炮
  [2504] = { mainGun = 205, rearGun = 301, sidekickItems = {}, skills = {} }, -- 喷火枪
  [2505] = { mainGun = 206, rearGun = 301, sidekickItems = {}, skills = { { id = 3001, interval = 8 } } }, -- 天火
  [3701] = { mainGun = 207, rearGun = 301, sidekickItems = {}, skills = {} }, -- 锁定激光
  [3702] = { mainGun = 208, rearGun = 301, sidekickItems = {}, skills = {} }, -- 扇形激光
  [3501] = { mainGun = 201, rearGun = 304, sidekickItems = {}, skills = {} }, -- 质子护盾, 冲击波
  [3502] = { mainGun = 201, rearGun = 302, sidekickItems = {}, skills = {} }, -- 火焰喷射器, 冲击波
  [3801] = { mainGun = 201, rearGun = 301, sidekickItems = {}, skills = {
    { id = 3501, interval = 2 }, { id = 3601, interval = 5 }, { id = 3701, interval = 3 }, { id = 3901, interval = 6 },
    { id = 4001, interval = 9 } } }, -- 脉冲链, 导弹齐射, 白猫支援, 白猫B, 激光风车
  [3503] = { mainGun = 201, rearGun = 303, sidekickItems = {}, skills = {} }, -- 重型回火炮, 金币风暴
}
