// Drives the configuration page in headless Chromium as an operator would: signs in, opens the page, makes a range
// invalid in the form and reads the error, fixes it, halves the red-packet amounts, previews the draft against live,
// publishes it with a note, rolls back to the shipped copies and compares the two versions. Saves screenshots along
// the way and prints one JSON line with what it saw; the C# test judges it.
// usage: node config-check.cjs BASE_URL TOKEN SCREENSHOT_PREFIX   (NODE_PATH names the folder holding playwright-core)
'use strict';
const { openPage, signIn } = require('./operator-browser.cjs');

const inked = id => {
  const canvas = document.querySelector('#' + id + ' canvas');
  if (!canvas) return 0;
  const data = canvas.getContext('2d').getImageData(0, 0, canvas.width, canvas.height).data;
  let n = 0;
  for (let i = 3; i < data.length; i += 4) if (data[i] > 0) n++;
  return n;
};

async function main() {
  const [base, token, screenshot] = process.argv.slice(2);
  const { browser, page, result } = await openPage({ timezoneId: 'Europe/Berlin' });
  try {

    await page.goto(base + 'ops/login');
    await signIn(page, base, token);
    await page.click('nav.pages a[href="/ops/config.html"]');
    await page.waitForSelector('#form input[data-path="Normal.min"]');
    await page.waitForSelector('#problems p.ok');
    result.liveBefore = (await page.textContent('#live-label')).trim();
    result.tabs = await page.$$eval('#tabs button', bs => bs.map(b => b.textContent));

    // A lower bound above the upper one: the check names the field, the input and the tab turn red, nothing can be published.
    await page.fill('#form input[data-path="Normal.min"]', '0.5');
    await page.waitForSelector('#problems p:not(.ok)');
    result.error = (await page.textContent('#problems p')).trim();
    result.badInputs = await page.$$eval('#form input.bad', is => is.map(i => i.dataset.path));
    result.publishDisabled = await page.$eval('#publish', b => b.disabled);
    result.jsonFollows = JSON.parse(await page.inputValue('#json')).Normal.min;
    await page.screenshot({ path: screenshot + '-error.png', fullPage: false });

    await page.fill('#form input[data-path="Normal.min"]', '0.05');
    await page.waitForSelector('#problems p.ok');
    result.fixed = (await page.textContent('#problems p')).trim();

    // Half the amount of every red-packet kind.
    for (const kind of ['Big', 'Super', 'Rain', 'Normal']) {
      const input = '#form input[data-path="' + kind + '.baseMoney"]';
      const value = Number(await page.inputValue(input));
      await page.fill(input, String(Math.round(value * 50) / 100));
    }
    await page.waitForSelector('#problems p.ok');
    await page.fill('#players', '300');
    await page.fill('#days', '30');
    await page.fill('#note', 'half the red packets');
    await page.click('#preview');
    await page.waitForSelector('#progress:not([hidden])', { timeout: 10000 }).catch(() => {});
    result.sawProgress = await page.$eval('#progress-text', p => p.textContent);
    await page.waitForFunction(() => document.querySelectorAll('#differences tbody tr').length > 0, null, { timeout: 180000 });
    await page.waitForTimeout(900);
    result.differences = await page.$$eval('#differences tbody tr', rows => rows.map(r => [...r.cells].map(c => c.textContent)));
    result.balanceInk = await page.evaluate(inked, 'chart-balance');
    result.reachedInk = await page.evaluate(inked, 'chart-reached');
    result.command = await page.textContent('#preview-command');
    // From the top: a full-page picture taken further down would draw the sticky header mid-page.
    await page.evaluate(() => window.scrollTo(0, 0));
    await page.screenshot({ path: screenshot + '-preview.png', fullPage: true });

    await page.click('#publish');
    await page.waitForFunction(() => document.getElementById('live-label').textContent.includes('version 1'), null, { timeout: 15000 });
    result.published = (await page.textContent('#status')).trim();
    result.draftAfterPublish = JSON.parse(await page.inputValue('#json')).Normal.baseMoney;

    await page.click('#history button[data-rollback="0"]');
    await page.waitForFunction(() => document.getElementById('live-label').textContent.includes('version 2'), null, { timeout: 15000 });
    result.rolledBack = (await page.textContent('#status')).trim();
    result.history = await page.$$eval('#history tbody tr', rows => rows.map(r => r.cells[0].textContent + ' | ' + r.cells[4].textContent));

    await page.selectOption('#diff-a', '1');
    await page.selectOption('#diff-b', '2');
    await page.click('#diff-show');
    await page.waitForFunction(() => document.querySelectorAll('#diff tbody tr').length > 0);
    result.diff = await page.$$eval('#diff tbody tr', rows => rows.map(r => [...r.cells].map(c => c.textContent).join(' ')));
    result.audit = await page.$$eval('#audit tbody tr', rows => rows.map(r => r.cells[2].textContent));
    await page.evaluate(() => window.scrollTo(0, 0));
    await page.screenshot({ path: screenshot + '-published.png', fullPage: true });
    result.violations = await page.evaluate(() => window.__violations);
  } catch (e) {
    // What the page showed and said when a step failed, for whoever reads the test's failure.
    const pages = browser.contexts().flatMap(c => c.pages());
    if (pages.length) await pages[0].screenshot({ path: screenshot + '-failed.png', fullPage: true }).catch(() => {});
    throw new Error(e.message + '\npage errors: ' + JSON.stringify(result.errors));
  } finally {
    await browser.close();
  }
  process.stdout.write(JSON.stringify(result) + '\n');
}

main().catch(e => { console.error(e.stack || String(e)); process.exit(1); });
