// What every check of the operator pages starts with: headless Chromium at the pages' size, collecting the page's own
// errors and content-security violations, and signing in through the login form; and a count of a chart's pixels.
'use strict';
const { chromium } = require('playwright-core');

// The browser (to close), a page, and the result the check fills in (its errors collected from the start).
async function openPage(contextOptions = {}) {
  const browser = await chromium.launch({ executablePath: process.env.CHROMIUM || '/usr/bin/chromium', args: ['--no-sandbox'] });
  try {
    const result = { errors: [] };
    const context = await browser.newContext({ viewport: { width: 1440, height: 1000 }, deviceScaleFactor: 1, ...contextOptions });
    await context.addInitScript(() => {
      window.__violations = [];
      document.addEventListener('securitypolicyviolation', e => window.__violations.push(e.violatedDirective + ' ' + (e.blockedURI || '')));
    });
    const page = await context.newPage();
    page.on('pageerror', e => result.errors.push('page: ' + e.message));
    page.on('console', m => { if (m.type() === 'error') result.errors.push('console: ' + m.text()); });
    return { browser, page, result };
  } catch (e) {
    await browser.close();
    throw e;
  }
}

// Signs in on the login page the browser is at, and waits for the dashboard.
async function signIn(page, base, token) {
  await page.fill('#token', token);
  await Promise.all([page.waitForURL(base + 'ops/'), page.click('button[type=submit]')]);
}

// Pixels drawn on each chart's canvas (run in the page).
const inked = ids => Object.fromEntries(ids.map(id => {
  const canvas = document.querySelector('#' + id + ' canvas');
  const data = canvas.getContext('2d').getImageData(0, 0, canvas.width, canvas.height).data;
  let n = 0;
  for (let i = 3; i < data.length; i += 4) if (data[i] > 0) n++;
  return [id, n];
}));

module.exports = { openPage, signIn, inked };
